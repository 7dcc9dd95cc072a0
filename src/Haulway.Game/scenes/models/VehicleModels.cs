/*
 * Builds the meshes for the trucks, van, wheels, lamp glows and cargo out of plain coloured
 * solids. Each method fills its own MeshBuilder and turns it into a named mesh at the end, so
 * calls share nothing but the colour constants and each call makes a new mesh. A box is given by
 * its centre and full size, so a face lies half the size away from the centre. Vehicle bodies are
 * laid out in vehicle space with their height above the ground built in, while wheels, glows,
 * boxes, crates and barrels are centred on the origin and have to be placed by whoever uses them.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.models;

/// <summary>Low-poly vehicles and cargo, facing +Z with the ground at y = 0; wheels are separate so they turn.</summary>
internal static class VehicleModels
{
    /// <summary>
    /// Shared by the bodies below for chassis, bumpers and trim, so changing it recolours the
    /// truck, the pickup and the van together.
    /// </summary>
    public static readonly Color Steel = new(0.2f, 0.2f, 0.22f);
    public static readonly Color Headlamp = new(1f, 0.97f, 0.8f);
    public static readonly Color TailLamp = new(1f, 0.1f, 0.06f);
    public static readonly Color ReverseLamp = new(0.95f, 0.95f, 1f);

    /// <summary>The cargo truck's outer body: chassis, cab, flat bed with low rails (no wheels).</summary>
    public static Mesh TruckBody(Color body)
    {
        var b = new MeshBuilder();
        // Derived from the paint, so rails and roof cap follow whatever body colour is passed in.
        var dark = body * 0.72f;
        // The chassis runs from z = -4.4 to 3.2 (centre -0.6, half length 3.8). The bed ends at
        // the same -4.4 and the cab front at the same 3.2, so moving one of them means moving the
        // others.
        b.Box(new Vector3(0, 0.78f, -0.6f), new Vector3(1.6f, 0.32f, 7.6f), Steel);
        b.Box(new Vector3(0, 1.08f, -1.95f), new Vector3(2.45f, 0.2f, 4.9f), new Color(0.5f, 0.38f, 0.25f));
        // The rails start at y = 1.17 while the bed's top is at 1.18; the small overlap leaves no
        // gap between them.
        b.Box(new Vector3(-1.2f, 1.28f, -1.95f), new Vector3(0.08f, 0.22f, 4.9f), dark);
        b.Box(new Vector3(1.2f, 1.28f, -1.95f), new Vector3(0.08f, 0.22f, 4.9f), dark);
        b.Box(new Vector3(0, 1.28f, -4.38f), new Vector3(2.45f, 0.22f, 0.08f), dark);
        b.Box(new Vector3(0, 1.75f, 0.55f), new Vector3(2.45f, 1.1f, 0.12f), Steel);

        // Cab.
        b.Box(new Vector3(0, 1.55f, 2.1f), new Vector3(2.45f, 1.3f, 2.2f), body);
        b.Box(new Vector3(0, 2.55f, 1.95f), new Vector3(2.35f, 0.75f, 1.9f), body);
        b.Box(new Vector3(0, 2.98f, 1.9f), new Vector3(2.1f, 0.12f, 1.6f), dark);
        // The upper cab's front is at z = 2.9 and this pane reaches 2.93. Glass has to stand proud
        // of the paint, because a pane level with it or behind it would be hidden or would
        // flicker.
        b.Box(new Vector3(0, 2.55f, 2.91f), new Vector3(2.05f, 0.6f, 0.04f), Models.Glass);
        b.Box(new Vector3(-1.2f, 2.55f, 2.15f), new Vector3(0.04f, 0.55f, 1.1f), Models.Glass);
        b.Box(new Vector3(1.2f, 2.55f, 2.15f), new Vector3(0.04f, 0.55f, 1.1f), Models.Glass);
        b.Box(new Vector3(0, 1.35f, 3.22f), new Vector3(1.5f, 0.7f, 0.05f), Models.Chrome);
        for (var i = 0; i < 4; i++)
        {
            // The bars sit at y = 1.1, 1.26, 1.42 and 1.58, inside the chrome plate that spans 1.0
            // to 1.7, and their fronts reach z = 3.265 against the plate's 3.245.
            b.Box(new Vector3(0, 1.1f + (i * 0.16f), 3.25f), new Vector3(1.45f, 0.04f, 0.03f), Steel);
        }

        b.Box(new Vector3(0, 0.72f, 3.3f), new Vector3(2.55f, 0.32f, 0.26f), Models.Chrome);
        b.Box(new Vector3(-1.27f, 2.45f, 2.95f), new Vector3(0.1f, 0.35f, 0.05f), Steel);
        b.Box(new Vector3(1.27f, 2.45f, 2.95f), new Vector3(0.1f, 0.35f, 0.05f), Steel);
        // The lamps start at x = 0.76 on either side, just clear of the grille's edge at 0.75.
        // They have a fixed dull colour here; the lit look comes from a separate glow mesh.
        b.Box(new Vector3(-0.95f, 1.2f, 3.24f), new Vector3(0.38f, 0.22f, 0.05f), new Color(0.85f, 0.85f, 0.8f));
        b.Box(new Vector3(0.95f, 1.2f, 3.24f), new Vector3(0.38f, 0.22f, 0.05f), new Color(0.85f, 0.85f, 0.8f));
        b.Box(new Vector3(-1.1f, 1.0f, -4.43f), new Vector3(0.3f, 0.18f, 0.04f), new Color(0.45f, 0.05f, 0.04f));
        b.Box(new Vector3(1.1f, 1.0f, -4.43f), new Vector3(0.3f, 0.18f, 0.04f), new Color(0.45f, 0.05f, 0.04f));

        // Mudguards and the fuel tank.
        foreach (var z in new[] { 2.2f, -3.0f })
        {
            // The sign of z tells front from rear. The front guard covers z = 1.55 to 2.85, the
            // longer rear one -4.25 to -1.75.
            var len = z > 0 ? 1.3f : 2.5f;
            b.Box(new Vector3(-1.13f, 1.2f, z), new Vector3(0.5f, 0.06f, len), Steel);
            b.Box(new Vector3(1.13f, 1.2f, z), new Vector3(0.5f, 0.06f, len), Steel);
        }

        b.Box(new Vector3(-0.95f, 0.75f, 0.2f), new Vector3(0.5f, 0.45f, 1.0f), Models.Chrome);
        return b.ToMesh("TruckBody");
    }

    /// <summary>What the driver sees from inside: dashboard, wheel and pillars.</summary>
    public static Mesh TruckCabin(Color body)
    {
        // Uses the same coordinates as TruckBody, so both meshes can share one transform: the
        // pillars at z = 2.85 stand just behind the windscreen at 2.91. Moving the cab there means
        // moving these parts too.
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.95f, 2.75f), new Vector3(2.3f, 0.35f, 0.45f), new Color(0.15f, 0.15f, 0.17f));
        b.Box(new Vector3(-0.55f, 2.15f, 2.5f), new Vector3(0.5f, 0.5f, 0.06f), new Color(0.08f, 0.08f, 0.08f));
        b.Box(new Vector3(-1.15f, 2.6f, 2.85f), new Vector3(0.1f, 0.9f, 0.1f), body * 0.8f);
        b.Box(new Vector3(1.15f, 2.6f, 2.85f), new Vector3(0.1f, 0.9f, 0.1f), body * 0.8f);
        b.Box(new Vector3(0, 3.0f, 2.85f), new Vector3(2.3f, 0.12f, 0.12f), body * 0.8f);
        return b.ToMesh("TruckCabin");
    }

    /// <summary>The bonus truck: a low, fast pickup with a roll bar and stripes.</summary>
    public static Mesh RaceTruckBody(Color body, Color stripe)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 0.7f, 0), new Vector3(2.1f, 0.5f, 5.4f), body);
        b.Box(new Vector3(0, 1.25f, 0.55f), new Vector3(1.95f, 0.6f, 1.9f), body);
        b.Box(new Vector3(0, 1.3f, 1.52f), new Vector3(1.8f, 0.5f, 0.04f), Models.Glass);
        b.Box(new Vector3(-0.98f, 1.3f, 0.55f), new Vector3(0.04f, 0.45f, 1.5f), Models.Glass);
        b.Box(new Vector3(0.98f, 1.3f, 0.55f), new Vector3(0.04f, 0.45f, 1.5f), Models.Glass);
        // Both stripes lie slightly above the paint they decorate. This one tops out at y = 0.995
        // over a bonnet at 0.95, the next at 1.58 over a roof at 1.55.
        b.Box(new Vector3(0, 0.97f, 2.0f), new Vector3(0.5f, 0.05f, 1.4f), stripe);
        b.Box(new Vector3(0, 1.57f, 0.55f), new Vector3(0.5f, 0.02f, 1.9f), stripe);
        b.Box(new Vector3(0, 0.97f, -1.7f), new Vector3(1.9f, 0.06f, 1.9f), Steel);
        b.Box(new Vector3(-0.85f, 1.45f, -0.6f), new Vector3(0.08f, 0.9f, 0.08f), Models.Chrome);
        b.Box(new Vector3(0.85f, 1.45f, -0.6f), new Vector3(0.08f, 0.9f, 0.08f), Models.Chrome);
        // The width of 1.78 reaches the outer faces of the two posts (0.85 + 0.04 = 0.89 on each
        // side), and the bar is centred on their tops at y = 1.9.
        b.Box(new Vector3(0, 1.9f, -0.6f), new Vector3(1.78f, 0.08f, 0.08f), Models.Chrome);
        b.Box(new Vector3(0, 0.55f, 2.73f), new Vector3(2.15f, 0.25f, 0.12f), Steel);
        b.Box(new Vector3(-0.75f, 0.85f, 2.71f), new Vector3(0.35f, 0.16f, 0.04f), new Color(0.85f, 0.85f, 0.8f));
        b.Box(new Vector3(0.75f, 0.85f, 2.71f), new Vector3(0.35f, 0.16f, 0.04f), new Color(0.85f, 0.85f, 0.8f));
        return b.ToMesh("RaceTruck");
    }

    /// <summary>A small delivery van for the traffic.</summary>
    public static Mesh Van(Color body)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.25f, -0.4f), new Vector3(1.95f, 1.6f, 3.6f), body);
        b.Box(new Vector3(0, 0.95f, 1.75f), new Vector3(1.9f, 1.0f, 0.9f), body);
        b.Box(new Vector3(0, 1.65f, 1.45f), new Vector3(1.8f, 0.55f, 0.3f), Models.Glass);
        b.Box(new Vector3(-0.98f, 1.6f, 0.9f), new Vector3(0.04f, 0.5f, 0.8f), Models.Glass);
        b.Box(new Vector3(0.98f, 1.6f, 0.9f), new Vector3(0.04f, 0.5f, 0.8f), Models.Glass);
        b.Box(new Vector3(0, 0.55f, 2.22f), new Vector3(2.0f, 0.22f, 0.12f), Steel);
        b.Box(new Vector3(-0.7f, 1.05f, 2.21f), new Vector3(0.3f, 0.15f, 0.04f), Headlamp);
        b.Box(new Vector3(0.7f, 1.05f, 2.21f), new Vector3(0.3f, 0.15f, 0.04f), Headlamp);
        b.Box(new Vector3(-0.8f, 1.0f, -2.22f), new Vector3(0.22f, 0.3f, 0.04f), TailLamp * 0.7f);
        b.Box(new Vector3(0.8f, 1.0f, -2.22f), new Vector3(0.22f, 0.3f, 0.04f), TailLamp * 0.7f);
        // The band is 1.97 wide on a 1.95 body, so it shows 0.01 on each side. The side glass
        // reaches x = 1.0 and therefore still covers the band where the two overlap.
        b.Box(new Vector3(0, 1.3f, -0.4f), new Vector3(1.97f, 0.3f, 3.0f), Color.White);
        return b.ToMesh("Van");
    }

    /// <summary>A wheel round its own centre: tyre, rim and a spoke so its turning shows.</summary>
    public static Mesh Wheel(float radius, float width)
    {
        var b = new MeshBuilder();
        b.CylinderX(Vector3.Zero, radius, width, 14, Models.Tyre, new Color(0.3f, 0.3f, 0.32f));
        // Spokes are centred at 0.52 of the width, just past the half, so they show on the wheel's
        // faces. The length is the full bar, so with radius 0.5 it is 0.65 and reaches 0.325 each
        // way. Both ends get a cross, which lets one mesh serve either side of a vehicle.
        b.Box(new Vector3(width * 0.52f, 0, 0), new Vector3(0.03f, radius * 1.3f, 0.14f), Models.Chrome);
        b.Box(new Vector3(-width * 0.52f, 0, 0), new Vector3(0.03f, radius * 1.3f, 0.14f), Models.Chrome);
        b.Box(new Vector3(width * 0.52f, 0, 0), new Vector3(0.03f, 0.14f, radius * 1.3f), Models.Chrome);
        b.Box(new Vector3(-width * 0.52f, 0, 0), new Vector3(0.03f, 0.14f, radius * 1.3f), Models.Chrome);
        return b.ToMesh("Wheel");
    }

    /// <summary>A lamp's glow, drawn unlit while the lamp is on.</summary>
    public static Mesh Glow(Vector3 size, Color color) => new MeshBuilder().Box(Vector3.Zero, size, color).ToMesh("Glow");

    /// <summary>
    /// Centred on the origin, so half of it lies below y = 0; to rest on a surface it must be
    /// raised by half its height.
    /// </summary>
    public static Mesh Box(Vector3 size, Color color, string name)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, color);
        return b.ToMesh(name);
    }

    /// <summary>A crate with slats.</summary>
    public static Mesh Crate(Vector3 size, Color color)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, size, color);
        var h = size * 0.5f;
        // Two rows of slats at 60% of the half height: a crate 1 high gets them at y = -0.3 and
        // 0.3.
        foreach (var y in new[] { -h.Y * 0.6f, h.Y * 0.6f })
        {
            // A slat is 0.03 thick and centred 0.01 outside the face, so it sinks 0.005 in and
            // stands 0.025 out. The mesh is therefore slightly larger than the size asked for.
            b.Box(new Vector3(0, y, h.Z + 0.01f), new Vector3(size.X, 0.08f, 0.03f), color * 0.7f);
            b.Box(new Vector3(0, y, -h.Z - 0.01f), new Vector3(size.X, 0.08f, 0.03f), color * 0.7f);
            b.Box(new Vector3(h.X + 0.01f, y, 0), new Vector3(0.03f, 0.08f, size.Z), color * 0.7f);
            b.Box(new Vector3(-h.X - 0.01f, y, 0), new Vector3(0.03f, 0.08f, size.Z), color * 0.7f);
        }

        return b.ToMesh("Crate");
    }

    /// <summary>An upright barrel (an octagonal prism) of the given size.</summary>
    public static Mesh Barrel(float radius, float height, Color color)
    {
        var b = new MeshBuilder();
        const int sides = 8;
        var hh = height * 0.5f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Sin(a0) * radius, 0, MathF.Cos(a0) * radius);
            var p1 = new Vector3(MathF.Sin(a1) * radius, 0, MathF.Cos(a1) * radius);
            // One flat shade per side, taken from its first edge: full colour at i = 0 (facing
            // +Z), 0.85 at i = 2 and 0.7 at i = 4.
            var shade = color * (0.85f + (0.15f * MathF.Cos(a0)));
            // The corners run counter-clockwise seen from outside. The lid and base below keep the
            // same rule, which is why the base takes p1 before p0; swapping a pair would turn that
            // face inwards.
            b.Quad(p0 + new Vector3(0, -hh, 0), p1 + new Vector3(0, -hh, 0), p1 + new Vector3(0, hh, 0), p0 + new Vector3(0, hh, 0), shade);
            b.Triangle(new Vector3(0, hh, 0), p0 + new Vector3(0, hh, 0), p1 + new Vector3(0, hh, 0), color * 0.8f);
            b.Triangle(new Vector3(0, -hh, 0), p1 + new Vector3(0, -hh, 0), p0 + new Vector3(0, -hh, 0), color * 0.6f);
        }

        // The hoops are square plates, not rings. Their sides just clear the barrel, but their
        // corners reach about 1.43 times the radius from the axis, which matters when barrels
        // stand close together.
        b.Box(new Vector3(0, hh * 0.45f, 0), new Vector3(radius * 2.02f, 0.05f, radius * 2.02f), color * 0.6f);
        b.Box(new Vector3(0, -hh * 0.45f, 0), new Vector3(radius * 2.02f, 0.05f, radius * 2.02f), color * 0.6f);
        return b.ToMesh("Barrel");
    }
}
