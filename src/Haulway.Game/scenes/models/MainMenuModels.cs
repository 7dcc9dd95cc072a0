/*
 * Builds the menu stage's meshes from boxes, quads and triangles with colours given in code, with
 * no model files read here. Each public method fills its own MeshBuilder and returns a new mesh,
 * so they can be called in any order; Vehicle picks one by garage slot. The trucks share Chassis,
 * Cab, TailLights and Wheels, and round shapes go through Cylinder and Frustum, which leave the
 * winding to Face and Tri. The hall and country use stage coordinates, while vehicles, turntable,
 * fan, sign and tarp are built round their own origin for the caller to place.
 */
using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.models;

/// <summary>
/// The main menu's stage built in code: the garage hall with its turntable, lamps and workbench, the
/// forecourt and the country around it, the five garage vehicles and the bonus truck. Vehicles face +Z
/// with their wheels on y = 0.
/// </summary>
internal static class MainMenuModels
{
    /// <summary>
    /// The hall reaches from x = -10 to 10 and from z = 0 at the door wall to z = 16 at the back
    /// wall; negative z is outside. Changing these constants moves the walls and roof, but the
    /// floor tiles and much of the furniture use fixed numbers and have to be moved by hand.
    /// </summary>
    public const float HallHalfWidth = 10f;
    public const float HallDepth = 16f;
    public const float HallHeight = 7f;
    public const float DoorHalfWidth = 6.5f;
    public const float DoorHeight = 5.6f;
    /// <summary>
    /// Where the turntable belongs in the hall. Turntable() uses only the radius and builds its
    /// disc round the origin, so whoever places the mesh has to apply this point. The disc then
    /// covers z = 4.2 to 13.
    /// </summary>
    public static readonly Vector3 TurntableCenter = new(0f, 0f, 8.6f);
    public const float TurntableRadius = 4.4f;

    private static readonly Color Frame = new(0.16f, 0.16f, 0.18f);
    private static readonly Color Light = new(1f, 0.98f, 0.86f);
    private static readonly Color Tail = new(0.9f, 0.08f, 0.05f);
    private static readonly Color Steel = new(0.5f, 0.52f, 0.56f);

    /// <summary>The names the garage shows for its five vehicles.</summary>
    public static readonly string[] VehicleNames = ["CITY HAULER", "BOX VAN", "FUEL TANKER", "TIPPER", "TIMBER TRUCK"];

    /// <summary>
    /// The slot order has to match VehicleNames. Slots outside 0 to 3, negative ones included, give
    /// the timber truck instead of an exception.
    /// </summary>
    public static Mesh Vehicle(int slot) => slot switch
    {
        0 => Models.Truck(Models.CabRed),
        1 => BoxVan(),
        2 => Tanker(),
        3 => Tipper(),
        _ => TimberTruck(),
    };

    public static Mesh BoxVan()
    {
        var b = new MeshBuilder();
        var body = new Color(0.16f, 0.42f, 0.86f);
        // The chassis, the cab and the tail lights are all placed from the front and rear z, so a
        // change of length means changing the numbers in each of these calls.
        Chassis(b, 3.2f, -4.2f);
        Cab(b, body, 3.2f, 2.0f);
        b.Box(new Vector3(0, 2.25f, -1.55f), new Vector3(2.5f, 2.6f, 5.3f), new Color(0.93f, 0.94f, 0.95f));
        // The stripe's centre is at 1.26 and the body's side at 1.25, so the stripe stands 0.025
        // proud. Two faces in the same plane would flicker; small offsets like this are used
        // throughout these models for the same reason.
        b.Box(new Vector3(-1.26f, 2.0f, -1.55f), new Vector3(0.03f, 0.45f, 5.1f), body);
        b.Box(new Vector3(1.26f, 2.0f, -1.55f), new Vector3(0.03f, 0.45f, 5.1f), body);
        // The rear is layered outwards: the door panel ends at z = -4.23, the seam at -4.26 and
        // the tail lights at -4.285, so each stays visible over the one before.
        b.Box(new Vector3(0, 2.25f, -4.21f), new Vector3(2.3f, 2.4f, 0.04f), new Color(0.82f, 0.83f, 0.85f));
        b.Box(new Vector3(0, 2.25f, -4.24f), new Vector3(0.05f, 2.4f, 0.04f), Steel);
        TailLights(b, -4.26f);
        Wheels(b, [2.2f, -2.6f, -3.5f], 0.52f);
        return b.ToMesh("BoxVan");
    }

    public static Mesh Tanker()
    {
        var b = new MeshBuilder();
        var body = new Color(0.95f, 0.95f, 0.93f);
        Chassis(b, 3.2f, -4.4f);
        Cab(b, body, 3.2f, 2.0f, stripe: new Color(0.95f, 0.45f, 0.08f));
        Cylinder(b, new Vector3(0, 2.0f, -1.75f), Vector3.UnitZ, 1.15f, 5.0f, 14, Models.Chrome, new Color(0.7f, 0.72f, 0.76f));
        // The orange band is a second, short cylinder with a radius 0.02 larger than the tank's,
        // so it wraps round the tank without sharing its surface.
        Cylinder(b, new Vector3(0, 2.0f, -1.75f), Vector3.UnitZ, 1.17f, 0.25f, 14, new Color(0.95f, 0.45f, 0.08f), new Color(0.95f, 0.45f, 0.08f));
        // A walkway along the top: the tank's crown is at 2.0 + 1.15 = 3.15 and this box starts at
        // 3.14, so it sits on the tank without a gap.
        b.Box(new Vector3(0, 3.2f, -1.75f), new Vector3(0.5f, 0.12f, 3.5f), Steel);
        for (var z = -3.6f; z <= 0.2f; z += 1.9f)
        {
            b.Box(new Vector3(0, 1.05f, z), new Vector3(1.8f, 0.3f, 0.25f), Frame);
        }

        TailLights(b, -4.45f);
        Wheels(b, [2.2f, -2.9f, -3.8f], 0.52f);
        return b.ToMesh("Tanker");
    }

    public static Mesh Tipper()
    {
        var b = new MeshBuilder();
        var body = new Color(0.98f, 0.78f, 0.1f);
        Chassis(b, 3.2f, -4.3f);
        Cab(b, body, 3.2f, 2.0f);

        // The dump body, tipped a little so it reads as a tipper from any side.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.09f);
        // The pivot of the dump body. Each part's offset is turned by the tilt before the pivot is
        // added, and the box itself gets the same tilt, so the panels stay joined when the angle
        // changes. At -0.09 radians the front end, 2.45 ahead of the pivot, rises by about 0.22
        // and the rear sinks by as much.
        var bed = new Vector3(0, 1.75f, -1.7f);
        var grey = new Color(0.42f, 0.44f, 0.47f);
        b.Box(bed + Vector3.Transform(new Vector3(0, -0.5f, 0), tilt), new Vector3(2.5f, 0.18f, 5.0f), grey, tilt);
        b.Box(bed + Vector3.Transform(new Vector3(-1.2f, 0f, 0), tilt), new Vector3(0.12f, 1.1f, 5.0f), body * 0.9f, tilt);
        b.Box(bed + Vector3.Transform(new Vector3(1.2f, 0f, 0), tilt), new Vector3(0.12f, 1.1f, 5.0f), body * 0.9f, tilt);
        b.Box(bed + Vector3.Transform(new Vector3(0, 0.1f, 2.45f), tilt), new Vector3(2.5f, 1.3f, 0.14f), body * 0.9f, tilt);
        b.Box(bed + Vector3.Transform(new Vector3(0, 0f, -2.45f), tilt), new Vector3(2.5f, 1.1f, 0.14f), grey, tilt);
        // The load. Its top is 0.5 above the pivot and the side walls reach 0.55, so it lies just
        // below their rims, and its bottom meets the floor plate.
        b.Box(bed + Vector3.Transform(new Vector3(0, 0.05f, 0), tilt), new Vector3(2.25f, 0.9f, 4.7f), new Color(0.45f, 0.33f, 0.22f), tilt);
        TailLights(b, -4.35f);
        Wheels(b, [2.2f, -2.5f, -3.5f], 0.56f);
        return b.ToMesh("Tipper");
    }

    public static Mesh TimberTruck()
    {
        var b = new MeshBuilder();
        var body = new Color(0.18f, 0.55f, 0.3f);
        Chassis(b, 3.4f, -4.6f);
        Cab(b, body, 3.4f, 2.1f, sleeper: true);
        b.Box(new Vector3(0, 1.08f, -1.8f), new Vector3(2.4f, 0.2f, 5.4f), Frame);
        foreach (var z in new[] { -4.1f, -1.8f, 0.4f })
        {
            // Stakes on both sides at three depths, standing at the edges of the log pile.
            b.Box(new Vector3(-1.15f, 2.0f, z), new Vector3(0.14f, 1.9f, 0.14f), Steel);
            b.Box(new Vector3(1.15f, 2.0f, z), new Vector3(0.14f, 1.9f, 0.14f), Steel);
        }

        var bark = new Color(0.5f, 0.34f, 0.2f);
        var cut = new Color(0.86f, 0.7f, 0.46f);
        for (var row = 0; row < 3; row++)
        {
            // The rows hold 4, 3 and 2 logs, nine in all.
            var count = 4 - row;
            for (var i = 0; i < count; i++)
            {
                // Centres each row on x = 0. Four logs lie at -0.84, -0.28, 0.28 and 0.84 and
                // three at -0.56, 0 and 0.56, so each row rests in the hollows of the one below.
                // That is why the rows can be 0.5 apart although a log is 0.54 thick.
                var x = (i - ((count - 1) * 0.5f)) * 0.56f;
                Cylinder(b, new Vector3(x, 1.48f + (row * 0.5f), -1.8f), Vector3.UnitZ, 0.27f, 5.6f, 8, bark, cut);
            }
        }

        TailLights(b, -4.65f);
        Wheels(b, [2.4f, -2.8f, -3.8f], 0.55f);
        return b.ToMesh("TimberTruck");
    }

    /// <summary>The bonus truck: raised on big wheels, dark paint, chrome stacks and a light bar.</summary>
    public static Mesh BonusTruck()
    {
        var b = new MeshBuilder();
        var body = new Color(0.36f, 0.12f, 0.55f);
        // Raises the cab, its glass and the light bar only. The frame, bumper, grille, headlights
        // and load bed have their final heights written in, so changing the lift moves the cab
        // away from them.
        var lift = new Vector3(0, 0.55f, 0);
        b.Box(new Vector3(0, 1.35f, -0.5f), new Vector3(2.2f, 0.4f, 7.2f), Frame);
        b.Box(new Vector3(0, 2.35f, 2.0f) + lift, new Vector3(2.6f, 1.9f, 2.6f), body);
        b.Box(new Vector3(0, 3.0f, 3.31f) + lift, new Vector3(2.2f, 0.7f, 0.04f), Models.Glass);
        b.Box(new Vector3(-1.31f, 2.95f, 2.2f) + lift, new Vector3(0.04f, 0.6f, 1.5f), Models.Glass);
        b.Box(new Vector3(1.31f, 2.95f, 2.2f) + lift, new Vector3(0.04f, 0.6f, 1.5f), Models.Glass);
        b.Box(new Vector3(0, 3.4f, 2.0f) + lift, new Vector3(2.4f, 0.14f, 2.0f), body * 0.6f);
        b.Box(new Vector3(0, 3.62f, 2.6f) + lift, new Vector3(2.0f, 0.2f, 0.25f), Frame);
        for (var i = -3; i <= 3; i++)
        {
            // Seven lamps, 0.27 apart, from x = -0.81 to 0.81 on a bar that reaches 1.0 to each
            // side; they stick out of its front face.
            b.Box(new Vector3(i * 0.27f, 3.62f, 2.74f) + lift, new Vector3(0.2f, 0.14f, 0.05f), Light);
        }

        b.Box(new Vector3(0, 1.55f, 3.55f), new Vector3(2.7f, 0.4f, 0.35f), Models.Chrome);
        b.Box(new Vector3(0, 2.0f, 3.36f), new Vector3(1.5f, 0.7f, 0.05f), Models.Chrome);
        b.Box(new Vector3(-1.0f, 2.1f, 3.37f), new Vector3(0.35f, 0.25f, 0.05f), Light);
        b.Box(new Vector3(1.0f, 2.1f, 3.37f), new Vector3(0.35f, 0.25f, 0.05f), Light);
        Cylinder(b, new Vector3(-1.4f, 3.6f, 0.6f), Vector3.UnitY, 0.13f, 2.6f, 8, Models.Chrome, Frame);
        Cylinder(b, new Vector3(1.4f, 3.6f, 0.6f), Vector3.UnitY, 0.13f, 2.6f, 8, Models.Chrome, Frame);
        b.Box(new Vector3(0, 1.9f, -2.3f), new Vector3(2.6f, 0.2f, 4.2f), body * 0.8f);
        b.Box(new Vector3(-1.25f, 2.3f, -2.3f), new Vector3(0.1f, 0.6f, 4.2f), body);
        b.Box(new Vector3(1.25f, 2.3f, -2.3f), new Vector3(0.1f, 0.6f, 4.2f), body);
        b.Box(new Vector3(0, 2.3f, -4.35f), new Vector3(2.6f, 0.6f, 0.1f), body);
        // The lights are raised from the default height of 1.0 to 1.9 to match the higher load
        // bed.
        TailLights(b, -4.42f, 1.9f);
        foreach (var z in new[] { 2.1f, -2.6f })
        {
            foreach (var x in new[] { -1.35f, 1.35f })
            {
                // The wheel centre is one radius above zero, so the tyres touch y = 0. The Wheels
                // helper is not used because its track and tyre width are fixed, and these wheels
                // stand further out and are 0.8 wide.
                b.CylinderX(new Vector3(x, 0.95f, z), 0.95f, 0.8f, 16, Models.Tyre, Models.Chrome);
            }
        }

        return b.ToMesh("BonusTruck");
    }

    /// <summary>The turntable's disc: a low drum with a light rim, segments marked on its top.</summary>
    public static Mesh Turntable()
    {
        var b = new MeshBuilder();
        const int sides = 40;
        var top = new Color(0.3f, 0.32f, 0.36f);
        var top2 = new Color(0.26f, 0.28f, 0.32f);
        // Each step adds one of 40 slices: a rim strip, a wedge of the top and a piece of the side
        // wall. The drum has no underside, so it should stand on the floor.
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var p1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var r = TurntableRadius;
            var h = new Vector3(0, 0.22f, 0);
            Face(b, (p0 * r) + h, (p1 * r) + h, p1 * r * 0.94f + h, p0 * r * 0.94f + h, new Color(0.95f, 0.7f, 0.15f), Vector3.UnitY);
            // Five slices share a shade, so the top shows eight sectors of 45 degrees, which makes
            // the turning visible. The wedge ends at 94% of the radius, where the rim strip
            // begins.
            Tri(b, (p0 * r * 0.94f) + h, (p1 * r * 0.94f) + h, h, ((i / 5) & 1) == 0 ? top : top2, Vector3.UnitY);
            // The sum of the two rim directions points away from the axis, which is all Face needs
            // to turn the side outwards.
            Face(b, p0 * r, p1 * r, (p1 * r) + h, (p0 * r) + h, new Color(0.18f, 0.19f, 0.22f), (p0 + p1) * 0.5f);
        }

        return b.ToMesh("Turntable");
    }

    /// <summary>The hall: floor, walls with the wide door opening, roof beams, workbench, shelves, tyre stacks and the bonus bay.</summary>
    public static Mesh Hall()
    {
        var b = new MeshBuilder();
        var w = HallHalfWidth;
        var d = HallDepth;
        var hgt = HallHeight;
        var wall = new Color(0.8f, 0.78f, 0.74f);
        var wallLow = new Color(0.36f, 0.4f, 0.46f);

        // Floor tiles, a slightly darker ring round the turntable, and the yellow bay lines.
        for (var x = -5; x < 5; x++)
        {
            for (var z = 0; z < 8; z++)
            {
                // A checkerboard. The & 1 test also works for negative x: -5 & 1 is 1, so the
                // pattern runs on unbroken across x = 0, where a test of % 2 against 1 would not.
                var c = ((x + z) & 1) == 0 ? new Color(0.5f, 0.52f, 0.55f) : new Color(0.46f, 0.48f, 0.51f);
                var x0 = x * 2f;
                var z0 = z * 2f;
                // The floor lies at y = 0.01 because Country puts a slab under the hall whose top
                // is at 0.005. The corners run so that the quad faces up.
                b.Quad(new Vector3(x0, 0.01f, z0), new Vector3(x0, 0.01f, z0 + 2f), new Vector3(x0 + 2f, 0.01f, z0 + 2f), new Vector3(x0 + 2f, 0.01f, z0), c);
            }
        }

        var yellow = new Color(0.98f, 0.8f, 0.12f);
        b.Box(new Vector3(-5.2f, 0.02f, 8f), new Vector3(0.16f, 0.02f, 15.6f), yellow);
        b.Box(new Vector3(5.2f, 0.02f, 8f), new Vector3(0.16f, 0.02f, 15.6f), yellow);

        // Walls, each with a darker band at the bottom; the front wall leaves the door open.
        b.Box(new Vector3(0, hgt * 0.5f, d + 0.2f), new Vector3((2 * w) + 0.8f, hgt, 0.4f), wall);
        // The walls are 0.4 thick and centred 0.2 outside the hall, so their inner faces lie
        // exactly at the hall's width and depth.
        b.Box(new Vector3(-w - 0.2f, hgt * 0.5f, d * 0.5f), new Vector3(0.4f, hgt, d + 0.4f), wall);
        b.Box(new Vector3(w + 0.2f, hgt * 0.5f, d * 0.5f), new Vector3(0.4f, hgt, d + 0.4f), wall);
        // The dark bands are thin boxes whose backs touch the wall and whose faces stand 0.02 into
        // the room, clear of the wall's own surface.
        b.Box(new Vector3(0, 0.6f, d - 0.01f), new Vector3(2 * w, 1.2f, 0.02f), wallLow);
        b.Box(new Vector3(-w + 0.01f, 0.6f, d * 0.5f), new Vector3(0.02f, 1.2f, d), wallLow);
        b.Box(new Vector3(w - 0.01f, 0.6f, d * 0.5f), new Vector3(0.02f, 1.2f, d), wallLow);
        // The wall left beside the door: 10 - 6.5 = 3.5 on each side. The two side pieces and the
        // lintel, 7 - 5.6 = 1.4 high, are derived from the door constants and follow them.
        var side = w - DoorHalfWidth;
        var front = new Color(0.86f, 0.36f, 0.16f);
        b.Box(new Vector3(-DoorHalfWidth - (side * 0.5f), hgt * 0.5f, -0.2f), new Vector3(side + 0.4f, hgt, 0.4f), front);
        b.Box(new Vector3(DoorHalfWidth + (side * 0.5f), hgt * 0.5f, -0.2f), new Vector3(side + 0.4f, hgt, 0.4f), front);
        b.Box(new Vector3(0, DoorHeight + ((hgt - DoorHeight) * 0.5f), -0.2f), new Vector3(2 * DoorHalfWidth, hgt - DoorHeight, 0.4f), front);
        b.Box(new Vector3(0, DoorHeight + 0.05f, -0.45f), new Vector3((2 * DoorHalfWidth) + 0.3f, 0.16f, 0.2f), Frame);
        b.Box(new Vector3(-DoorHalfWidth - 0.08f, DoorHeight * 0.5f, -0.45f), new Vector3(0.16f, DoorHeight, 0.2f), Frame);
        b.Box(new Vector3(DoorHalfWidth + 0.08f, DoorHeight * 0.5f, -0.45f), new Vector3(0.16f, DoorHeight, 0.2f), Frame);

        // Hazard stripes on the door posts.
        for (var y = 0.2f; y < 1.6f; y += 0.5f)
        {
            // Three stripes a side, at heights 0.2, 0.7 and 1.2, each turned by 0.6 radians, about
            // 34 degrees, and laid on the wall's outer face at z = -0.4.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
            b.Box(new Vector3(-DoorHalfWidth - 0.6f, y, -0.41f), new Vector3(1.2f, 0.22f, 0.02f), yellow, q);
            b.Box(new Vector3(DoorHalfWidth + 0.6f, y, -0.41f), new Vector3(1.2f, 0.22f, 0.02f), yellow, q);
        }

        // Roof: a flat slab with a parapet and steel beams seen from inside.
        b.Box(new Vector3(0, hgt + 0.15f, d * 0.5f), new Vector3((2 * w) + 0.8f, 0.3f, d + 0.8f), new Color(0.32f, 0.34f, 0.38f));
        b.Box(new Vector3(0, hgt + 0.55f, -0.3f), new Vector3((2 * w) + 0.8f, 0.6f, 0.2f), front * 0.85f);
        // Beams at z = 2, 5.5, 9 and 12.5. The next would be at 16, inside the back wall, and the
        // strict comparison leaves it out.
        for (var z = 2f; z < d; z += 3.5f)
        {
            b.Box(new Vector3(0, hgt - 0.25f, z), new Vector3(2 * w, 0.35f, 0.25f), Steel * 0.8f);
        }

        // Workbench along the right wall with a tool board above it.
        var bench = new Color(0.55f, 0.38f, 0.22f);
        b.Box(new Vector3(w - 0.6f, 0.95f, 11.5f), new Vector3(1.1f, 0.1f, 4.2f), bench);
        b.Box(new Vector3(w - 0.6f, 0.45f, 9.55f), new Vector3(1.0f, 0.9f, 0.1f), Frame);
        b.Box(new Vector3(w - 0.6f, 0.45f, 13.45f), new Vector3(1.0f, 0.9f, 0.1f), Frame);
        b.Box(new Vector3(w - 0.6f, 0.5f, 11.5f), new Vector3(1.0f, 0.7f, 1.4f), new Color(0.75f, 0.15f, 0.12f));
        b.Box(new Vector3(w - 0.06f, 2.4f, 11.5f), new Vector3(0.08f, 1.6f, 4.0f), new Color(0.3f, 0.34f, 0.4f));
        var tools = new[] { new Color(0.9f, 0.2f, 0.15f), Steel, new Color(0.2f, 0.4f, 0.9f), yellow, Steel, new Color(0.15f, 0.7f, 0.3f) };
        for (var i = 0; i < tools.Length; i++)
        {
            // The remainders vary the tools: every second one hangs 0.5 higher, and the lengths
            // cycle through 0.5, 0.62 and 0.74. Six fit on the board, which ends at z = 13.5; a
            // seventh would be centred on that edge.
            b.Box(new Vector3(w - 0.14f, 2.2f + ((i % 2) * 0.5f), 9.9f + (i * 0.6f)), new Vector3(0.06f, 0.5f + ((i % 3) * 0.12f), 0.14f), tools[i]);
        }

        b.Box(new Vector3(w - 0.7f, 1.25f, 10.4f), new Vector3(0.5f, 0.5f, 0.5f), new Color(0.2f, 0.45f, 0.85f));
        b.Box(new Vector3(w - 0.5f, 1.12f, 12.6f), new Vector3(0.7f, 0.25f, 0.35f), Steel);

        // Shelves with boxes in the far right corner and stacks of tyres by the wall.
        for (var s = 0; s < 3; s++)
        {
            // Shelf tops are at 0.64 plus 1.1 per level, and the boxes below are placed so that
            // their bottoms meet them. Changing the thickness or the spacing needs both lines
            // changed.
            b.Box(new Vector3(6.8f, 0.6f + (s * 1.1f), d - 0.5f), new Vector3(3.4f, 0.08f, 0.8f), Steel);
            for (var k = 0; k < 3; k++)
            {
                // Adding the shelf and box numbers shifts the shades by one place per shelf, so
                // the same shade is not repeated straight above itself.
                var tint = ((s + k) % 3) switch
                {
                    0 => new Color(0.72f, 0.54f, 0.32f),
                    1 => new Color(0.64f, 0.47f, 0.28f),
                    _ => new Color(0.78f, 0.6f, 0.36f),
                };
                b.Box(new Vector3(5.6f + (k * 1.15f), 0.98f + (s * 1.1f), d - 0.5f), new Vector3(0.8f, 0.68f, 0.6f), tint);
            }
        }

        b.Box(new Vector3(5.12f, 1.7f, d - 0.5f), new Vector3(0.08f, 3.4f, 0.8f), Steel * 0.7f);
        b.Box(new Vector3(8.48f, 1.7f, d - 0.5f), new Vector3(0.08f, 3.4f, 0.8f), Steel * 0.7f);
        // Each entry is x, z and the number of tyres in the stack.
        foreach (var (x, z, n) in new[] { (8.9f, 7.2f, 4), (8.9f, 5.6f, 3), (-8.9f, 2.2f, 4) })
        {
            for (var i = 0; i < n; i++)
            {
                // Tyres are 0.32 thick and 0.34 apart, so a thin gap separates them. The first
                // centre, 0.17, puts the lowest tyre's underside at 0.01, on the floor.
                Cylinder(b, new Vector3(x, 0.17f + (i * 0.34f), z), Vector3.UnitY, 0.58f, 0.32f, 12, Models.Tyre, new Color(0.2f, 0.2f, 0.22f));
            }
        }

        // The bonus bay on the left: a raised plinth with yellow and black edges and a sign board.
        b.Box(new Vector3(-6.9f, 0.08f, 9.6f), new Vector3(5.2f, 0.16f, 9.4f), new Color(0.22f, 0.23f, 0.27f));
        for (var z = 5.2f; z < 14f; z += 0.9f)
        {
            // Yellow dashes of 0.45 every 0.9 along the plinth's edge facing the hall; the dark
            // gaps between them are the plinth itself.
            b.Box(new Vector3(-4.28f, 0.1f, z), new Vector3(0.06f, 0.14f, 0.45f), yellow);
        }

        // The sign board spans heights 3.95 to 5.25. The glowing strips in Lamps are placed just
        // above and below it, so the two methods have to be changed together.
        b.Box(new Vector3(-w + 0.08f, 4.6f, 9.6f), new Vector3(0.1f, 1.3f, 5.5f), new Color(0.22f, 0.1f, 0.32f));
        return b.ToMesh("Hall");
    }

    /// <summary>Ceiling lamps and glowing strips: drawn unlit, they read as the hall's lights.</summary>
    public static Mesh Lamps()
    {
        var b = new MeshBuilder();
        for (var z = 3.5f; z < HallDepth; z += 4f)
        {
            foreach (var x in new[] { -5.5f, 0f, 5.5f })
            {
                // Four rows of three lamps. Their tops are at 6.54 and the roof beams' undersides
                // at 6.575, so they hang just clear of the beams.
                b.Box(new Vector3(x, HallHeight - 0.5f, z), new Vector3(2.4f, 0.08f, 0.5f), new Color(1f, 0.98f, 0.9f));
            }
        }

        // The two strips that edge the bonus bay's sign board, at 5.45 above it and 3.75 below it,
        // a little in front of its face.
        b.Box(new Vector3(-HallHalfWidth + 0.16f, 5.45f, 9.6f), new Vector3(0.05f, 0.12f, 5.3f), new Color(0.85f, 0.45f, 1f));
        b.Box(new Vector3(-HallHalfWidth + 0.16f, 3.75f, 9.6f), new Vector3(0.05f, 0.12f, 5.3f), new Color(0.85f, 0.45f, 1f));
        b.Box(new Vector3(0, DoorHeight + 0.35f, -0.6f), new Vector3(3.2f, 0.3f, 0.06f), new Color(1f, 0.95f, 0.7f));
        return b.ToMesh("Lamps");
    }

    /// <summary>Soft cones of light under the lamps (see-through, unlit).</summary>
    public static Mesh LightBeams()
    {
        var b = new MeshBuilder();
        var c = new Color(1f, 0.96f, 0.82f);
        // Steps by 8 where the lamps step by 4, so only the outer lamps of the first and third
        // rows get a beam, four in all.
        for (var z = 3.5f; z < HallDepth; z += 8f)
        {
            foreach (var x in new[] { -5.5f, 5.5f })
            {
                // Starts at 6.45, just under the lamp, and is 6.4 long, so it ends 0.05 above zero
                // and does not cut into the floor.
                Frustum(b, new Vector3(x, HallHeight - 0.55f, z), 1.0f, 2.6f, HallHeight - 0.6f, 10, c);
            }
        }

        return b.ToMesh("LightBeams");
    }

    /// <summary>A wall fan: the square housing and grille (still) and the hub with blades that spin about local Z.</summary>
    public static Mesh FanHousing()
    {
        var b = new MeshBuilder();
        var rim = new Color(0.86f, 0.36f, 0.16f);
        Cylinder(b, new Vector3(0, 0, 0.1f), Vector3.UnitZ, 0.95f, 0.2f, 20, rim, new Color(0.12f, 0.13f, 0.15f));
        // A dark disc whose face is 0.01 in front of the housing's, which leaves the outer 0.15 as
        // a coloured rim. The front looks towards -Z, the side on which FanBlades puts the blades.
        Cylinder(b, new Vector3(0, 0, 0.02f), Vector3.UnitZ, 0.8f, 0.06f, 20, new Color(0.1f, 0.1f, 0.12f), new Color(0.1f, 0.1f, 0.12f));
        b.Box(new Vector3(0, -1.05f, 0.12f), new Vector3(0.5f, 0.3f, 0.2f), Steel * 0.7f);
        return b.ToMesh("FanHousing");
    }

    /// <summary>
    /// A mesh of its own so that it can turn while the housing stands still. It is centred on the
    /// same axis as FanHousing, so both can be placed at the same point.
    /// </summary>
    public static Mesh FanBlades()
    {
        var b = new MeshBuilder();
        var blade = new Color(0.88f, 0.9f, 0.92f);
        for (var i = 0; i < 4; i++)
        {
            // The right-hand rotation is applied first: the blade is tilted 0.35 radians out of
            // the fan's plane and then turned to its quarter. The box centre gets only the quarter
            // turn, which keeps the four blades evenly round the hub.
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
            b.Box(Vector3.Transform(new Vector3(0.36f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f)) + new Vector3(0, 0, -0.05f), new Vector3(0.56f, 0.22f, 0.03f), blade, q);
        }

        Cylinder(b, new Vector3(0, 0, -0.06f), Vector3.UnitZ, 0.12f, 0.12f, 10, Steel, Steel);
        return b.ToMesh("FanBlades");
    }

    /// <summary>Outside: grass, the forecourt with its markings, the road away from the garage, hills, trees and houses.</summary>
    public static Mesh Country()
    {
        var b = new MeshBuilder();
        var grass = new Color(0.42f, 0.6f, 0.3f);
        var grass2 = new Color(0.38f, 0.56f, 0.27f);
        const float size = 20f;
        for (var x = -12; x < 12; x++)
        {
            for (var z = -14; z < 10; z++)
            {
                var x0 = x * size;
                var z0 = z * size;
                // Addition binds tighter than &, so this tests whether 7x + 13z is a multiple of
                // 4, which is the same as z - x being one. Cells (0, 0) and (1, 1) are dark and
                // (1, 0) is not: one cell in four, in diagonal lines.
                var c = ((x * 7) + (z * 13) & 3) == 0 ? grass2 : grass;
                b.Quad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z0 + size), new Vector3(x0 + size, 0, z0 + size), new Vector3(x0 + size, 0, z0), c);
            }
        }

        var asphalt = new Color(0.3f, 0.31f, 0.33f);
        b.Box(new Vector3(0, 0.02f, -11f), new Vector3(34f, 0.04f, 22f), asphalt);
        // The slab under and around the hall. Its top at 0.005 lies over the grass at 0 and under
        // the hall's floor at 0.01; all three heights have to keep this order.
        b.Box(new Vector3(0, 0.0f, 8f), new Vector3((2 * HallHalfWidth) + 6f, 0.01f, HallDepth + 8f), asphalt * 0.9f);
        var white = new Color(0.92f, 0.92f, 0.9f);
        // Parking bays along the left fence.
        for (var i = 0; i < 5; i++)
        {
            var z = -18f + (i * 3.4f);
            b.Box(new Vector3(-13.5f, 0.05f, z), new Vector3(5f, 0.02f, 0.14f), white);
        }

        b.Box(new Vector3(0, 0.05f, -2.2f), new Vector3(2 * DoorHalfWidth, 0.02f, 0.25f), new Color(0.98f, 0.8f, 0.12f));

        // The road: from the forecourt straight out, then a long bend to the left.
        var road = new Color(0.28f, 0.29f, 0.31f);
        // The road starts at the forecourt's outer edge. Start, heading, step length, step count
        // and the bend below are repeated in RoadXAt, and both must be changed together or trees
        // will stand on the road.
        var p = new Vector3(0, 0, -22f);
        var heading = 0f;
        for (var i = 0; i < 26; i++)
        {
            // Heading 0 points along -Z, away from the garage, and a negative heading turns
            // towards -X.
            var dir = new Vector3(MathF.Sin(heading), 0, -MathF.Cos(heading));
            var next = p + (dir * 10f);
            // Half the road's width of 8, across the direction of travel. With this order of the
            // cross product the vector points to -X on the straight, so the quad below has to
            // begin on the minus side to face up.
            var rightV = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)) * 4f;
            b.Quad(p - rightV + new Vector3(0, 0.03f, 0), next - rightV + new Vector3(0, 0.03f, 0), next + rightV + new Vector3(0, 0.03f, 0), p + rightV + new Vector3(0, 0.03f, 0), road);
            var mid = (p + next) * 0.5f;
            b.Box(mid + new Vector3(0, 0.05f, 0), new Vector3(0.18f, 0.02f, 4f), white, LookYaw(dir));
            p = next;
            // The heading first changes after the sixth piece, so the road is straight for 60
            // units, to z = -82. From there each piece turns by another 0.045 radians, up to 0.9
            // for the last one.
            if (i > 4)
            {
                heading -= 0.045f;
            }
        }

        // Hills ring the horizon so the sky meets land, not the edge of the world.
        var hill = new Color(0.36f, 0.52f, 0.3f);
        for (var i = 0; i < 28; i++)
        {
            var a = i * MathF.Tau / 28f;
            // Sines of the index vary distance, size and height without a random generator, so the
            // ring is the same on each build. The distance stays between 170 and 210.
            var r = 190f + (MathF.Sin(i * 2.3f) * 20f);
            var c = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            Models.Cone(b, c, 38f + (MathF.Sin(i * 1.7f) * 10f), 22f + (MathF.Cos(i * 3.1f) * 9f), (i & 1) == 0 ? hill : hill * 0.9f);
        }

        // Trees in clusters, kept off the forecourt, the road and the hall.
        var rng = new Random(7);
        for (var i = 0; i < 170; i++)
        {
            var at = new Vector3(((float)rng.NextDouble() * 300f) - 150f, 0, ((float)rng.NextDouble() * 320f) - 240f);
            // Keeps the forecourt and hall free, with a margin round them. A rejected position is
            // not tried again, so fewer than 170 trees are planted.
            if (at.Z > -36f && MathF.Abs(at.X) < 26f && at.Z < 30f)
            {
                continue;
            }

            // The limit of 9 is the road's half width of 4 plus 5 of verge. At z = -60 the road's
            // centre is x = 0, so a tree at x = 8 is dropped and one at x = 10 stays.
            if (MathF.Abs(at.X - RoadXAt(at.Z)) < 9f && at.Z < -20f)
            {
                continue;
            }

            var leaves = (i % 3) switch
            {
                0 => new Color(0.2f, 0.45f, 0.22f),
                1 => new Color(0.26f, 0.5f, 0.24f),
                _ => new Color(0.18f, 0.4f, 0.2f),
            };
            Models.Tree(b, at, 5f + ((float)rng.NextDouble() * 5f), leaves);
        }

        // A fence along the forecourt's sides.
        for (var z = -21f; z < -1f; z += 2.5f)
        {
            foreach (var x in new[] { -17.5f, 17.5f })
            {
                b.Box(new Vector3(x, 0.5f, z), new Vector3(0.12f, 1f, 0.12f), new Color(0.85f, 0.85f, 0.82f));
                // The rail is centred between this post and the next and is as long as the gap.
                // The last posts stand at z = -3.5, and their rails run on to z = -1.
                b.Box(new Vector3(x, 0.8f, z + 1.25f), new Vector3(0.08f, 0.1f, 2.5f), new Color(0.85f, 0.85f, 0.82f));
            }
        }

        return b.ToMesh("Country");
    }

    /// <summary>A tall sign on a pole by the forecourt; its face is drawn unlit so it glows a little.</summary>
    public static Mesh SignPole()
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 3.5f, 0), new Vector3(0.3f, 7f, 0.3f), Steel * 0.7f);
        // The dark board behind SignFace: its front is at z = -0.2, and the face mesh starts
        // there.
        b.Box(new Vector3(0, 7.6f, 0), new Vector3(4.4f, 1.8f, 0.4f), new Color(0.12f, 0.14f, 0.18f));
        return b.ToMesh("SignPole");
    }

    /// <summary>
    /// Kept apart from SignPole because it is drawn differently, but built round the same origin,
    /// so both meshes need the same placement. The dark bar stands in front of the amber plate on
    /// the -Z side.
    /// </summary>
    public static Mesh SignFace()
    {
        var b = new MeshBuilder();
        var amber = new Color(1f, 0.69f, 0.12f);
        b.Box(new Vector3(0, 7.6f, -0.22f), new Vector3(4.1f, 1.5f, 0.04f), amber);
        b.Box(new Vector3(0, 7.6f, -0.25f), new Vector3(3.7f, 0.3f, 0.03f), new Color(0.12f, 0.12f, 0.14f));
        return b.ToMesh("SignFace");
    }

    /// <summary>A tarp over the bonus truck while it is locked: a rounded lump with a few folds.</summary>
    public static Mesh Tarp()
    {
        var b = new MeshBuilder();
        var tarp = new Color(0.28f, 0.3f, 0.36f);
        b.Box(new Vector3(0, 1.5f, -0.4f), new Vector3(2.9f, 3.0f, 8.2f), tarp);
        b.Box(new Vector3(0, 3.1f, 0.8f), new Vector3(2.6f, 0.5f, 3.0f), tarp * 1.1f);
        b.Box(new Vector3(0, 3.05f, -2.4f), new Vector3(2.7f, 0.3f, 3.6f), tarp * 0.92f);
        for (var z = -4f; z <= 3f; z += 1.75f)
        {
            // Five folds from z = -4 to 3. They stand 0.03 out from each side of the lump and end
            // at 2.95, under its top at 3.0, so they show on the sides only.
            b.Box(new Vector3(0, 1.5f, z), new Vector3(2.96f, 2.9f, 0.12f), tarp * 0.8f);
        }

        b.Box(new Vector3(0, 0.6f, 3.78f), new Vector3(1.2f, 0.5f, 0.04f), new Color(0.98f, 0.8f, 0.12f));
        return b.ToMesh("Tarp");
    }

    /// <summary>
    /// Repeats the walk along the road from Country and returns the x where the first piece to
    /// reach depth z ends. It does not interpolate: for z = -87 it returns about -0.45, the end of
    /// the seventh piece at z = -91.99. For z of -22 or more no step is taken and the result is 0.
    /// </summary>
    private static float RoadXAt(float z)
    {
        // Rough x of the road's centre at depth z, for keeping trees off it.
        var p = new Vector2(0, -22f);
        var heading = 0f;
        for (var i = 0; i < 26 && p.Y > z; i++)
        {
            p += new Vector2(MathF.Sin(heading), -MathF.Cos(heading)) * 10f;
            if (i > 4)
            {
                heading -= 0.045f;
            }
        }

        return p.X;
    }

    /// <summary>
    /// The yaw that turns +Z towards dir; its height is ignored. For the road's first pieces this
    /// is half a turn, which makes no difference to a dash that looks the same from both ends.
    /// </summary>
    private static Quaternion LookYaw(Vector3 dir) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));

    /// <summary>
    /// Expects frontZ to be greater than rearZ, since their difference is the frame's length. The
    /// chrome bumper reaches 0.225 past frontZ.
    /// </summary>
    private static void Chassis(MeshBuilder b, float frontZ, float rearZ)
    {
        b.Box(new Vector3(0, 0.75f, (frontZ + rearZ) * 0.5f), new Vector3(2.2f, 0.35f, frontZ - rearZ), Frame);
        b.Box(new Vector3(0, 0.75f, frontZ + 0.1f), new Vector3(2.5f, 0.3f, 0.25f), Models.Chrome);
    }

    /// <summary>A cab whose front is at <paramref name="frontZ"/>.</summary>
    private static void Cab(MeshBuilder b, Color body, float frontZ, float length, bool sleeper = false, Color? stripe = null)
    {
        var dark = body * 0.7f;
        // The cab extends back from frontZ, so the centre is half a length behind it: 3.2 and a
        // length of 2.0 give a cab from z = 3.2 to 1.2. Load bodies have to begin behind that.
        var z = frontZ - (length * 0.5f);
        var height = sleeper ? 2.2f : 1.9f;
        // The cab's floor stays at 0.9 and only the roof depends on the height, 2.8 or 3.1 with a
        // sleeper. Windows, grille and lights have fixed heights and suit both.
        b.Box(new Vector3(0, 0.9f + (height * 0.5f), z), new Vector3(2.4f, height, length), body);
        b.Box(new Vector3(0, 2.45f, frontZ + 0.01f), new Vector3(2.0f, 0.7f, 0.04f), Models.Glass);
        b.Box(new Vector3(-1.21f, 2.4f, frontZ - 0.6f), new Vector3(0.04f, 0.6f, 0.8f), Models.Glass);
        b.Box(new Vector3(1.21f, 2.4f, frontZ - 0.6f), new Vector3(0.04f, 0.6f, 0.8f), Models.Glass);
        b.Box(new Vector3(0, 1.3f, frontZ + 0.03f), new Vector3(1.4f, 0.6f, 0.05f), Models.Chrome);
        b.Box(new Vector3(-0.95f, 1.2f, frontZ + 0.04f), new Vector3(0.35f, 0.22f, 0.06f), Light);
        b.Box(new Vector3(0.95f, 1.2f, frontZ + 0.04f), new Vector3(0.35f, 0.22f, 0.06f), Light);
        b.Box(new Vector3(0, 0.95f + height, z), new Vector3(2.2f, 0.12f, length * 0.85f), dark);
        // Without a stripe colour no stripe is built; with one, a band is laid on each side of the
        // cab.
        if (stripe is { } s)
        {
            b.Box(new Vector3(-1.21f, 1.6f, z), new Vector3(0.03f, 0.25f, length), s);
            b.Box(new Vector3(1.21f, 1.6f, z), new Vector3(0.03f, 0.25f, length), s);
        }

        if (sleeper)
        {
            b.Box(new Vector3(0, 3.35f, z - 0.2f), new Vector3(2.3f, 0.45f, length * 0.7f), dark);
            // One exhaust stack on the -X side, near the cab's rear corner; its radius of 0.1 at x
            // = -1.3 makes it touch the cab's wall at -1.2.
            Cylinder(b, new Vector3(-1.3f, 2.6f, z - (length * 0.5f) + 0.1f), Vector3.UnitY, 0.1f, 2.6f, 8, Models.Chrome, Frame);
        }
    }

    /// <summary>
    /// z should lie at the body's rear face or slightly behind it, or the lights vanish inside the
    /// body.
    /// </summary>
    private static void TailLights(MeshBuilder b, float z, float y = 1.0f)
    {
        b.Box(new Vector3(-1.05f, y, z), new Vector3(0.3f, 0.18f, 0.05f), Tail);
        b.Box(new Vector3(1.05f, y, z), new Vector3(0.3f, 0.18f, 0.05f), Tail);
    }

    private static void Wheels(MeshBuilder b, float[] zs, float radius)
    {
        foreach (var z in zs)
        {
            foreach (var x in new[] { -1.12f, 1.12f })
            {
                // One axle per entry in zs, with a wheel on each side. Using the radius as the
                // centre's height keeps the tyres on y = 0 for any size.
                b.CylinderX(new Vector3(x, radius, z), radius, 0.42f, 12, Models.Tyre, Models.Chrome);
            }
        }
    }

    /// <summary>A closed cylinder along <paramref name="axis"/> (X, Y or Z), faces wound outwards.</summary>
    private static void Cylinder(MeshBuilder b, Vector3 center, Vector3 axis, float radius, float length, int segments, Color side, Color cap)
    {
        var a = Vector3.Normalize(axis);
        // Picks a helper direction that is not parallel to the axis. For an upright cylinder UnitY
        // would give a zero cross product, and normalizing that gives NaN corners, so UnitX is
        // used there. The next two lines then make u and v perpendicular to the axis and to each
        // other.
        var u = MathF.Abs(a.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var v = Vector3.Normalize(Vector3.Cross(a, u));
        u = Vector3.Cross(v, a);
        var half = a * (length * 0.5f);
        for (var s = 0; s < segments; s++)
        {
            var a0 = s * MathF.Tau / segments;
            var a1 = (s + 1) * MathF.Tau / segments;
            var p0 = ((u * MathF.Cos(a0)) + (v * MathF.Sin(a0))) * radius;
            var p1 = ((u * MathF.Cos(a1)) + (v * MathF.Sin(a1))) * radius;
            // The corners lie on the radius, so the flat sides cut slightly inside it, more so
            // with few segments. The sum of the two corner offsets points outwards for Face.
            Face(b, center - half + p0, center - half + p1, center + half + p1, center + half + p0, side, p0 + p1);
            // Each cap is a fan of triangles round its centre. The two caps get opposite outward
            // directions, and Tri reverses whichever needs it.
            Tri(b, center + half, center + half + p0, center + half + p1, cap, a);
            Tri(b, center - half, center - half + p0, center - half + p1, cap, -a);
        }
    }

    /// <summary>An open cone frustum hanging down from <paramref name="top"/> (light beams).</summary>
    private static void Frustum(MeshBuilder b, Vector3 top, float topRadius, float bottomRadius, float height, int segments, Color color)
    {
        var bottom = top - new Vector3(0, height, 0);
        for (var s = 0; s < segments; s++)
        {
            var a0 = s * MathF.Tau / segments;
            var a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));

            // Both sides, so the beam shows from inside and out.
            Face(b, top + (d0 * topRadius), top + (d1 * topRadius), bottom + (d1 * bottomRadius), bottom + (d0 * bottomRadius), color, d0 + d1);
            // The same four corners with the direction negated, which makes Face reverse the
            // winding.
            Face(b, top + (d0 * topRadius), top + (d1 * topRadius), bottom + (d1 * bottomRadius), bottom + (d0 * bottomRadius), color, -(d0 + d1));
        }
    }

    /// <summary>A quad wound so that it faces <paramref name="outward"/>.</summary>
    private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Color color, Vector3 outward)
    {
        // Only the sign of the normal against outward matters, so outward need not have unit
        // length. If p0 and p1 coincide, the first triangle has no area and says nothing about
        // direction, so the second one is used. Should that be empty too, the dot product is 0 and
        // the given order is kept.
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f)
        {
            n = Vector3.Cross(p2 - p0, p3 - p0);
        }

        if (Vector3.Dot(n, outward) >= 0f)
        {
            b.Quad(p0, p1, p2, p3, color);
        }
        else
        {
            // Reversed from the same first corner, so a quad with two equal corners keeps a real first triangle.
            b.Quad(p0, p3, p2, p1, color);
        }
    }

    /// <summary>
    /// The triangle version of Face: the corners may come in either order, and they are reversed
    /// when their normal points against outward. An empty triangle is passed on in the given order.
    /// </summary>
    private static void Tri(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Color color, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), outward) >= 0f)
        {
            b.Triangle(p0, p1, p2, color);
        }
        else
        {
            b.Triangle(p2, p1, p0, color);
        }
    }
}
