using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.models;

/// <summary>The parking yard's meshes: three kinds of car, the car transporter and its ramps, the place markers.</summary>
internal static class ParkingModels
{
    private static readonly Color Trailer = new(0.78f, 0.8f, 0.82f);
    private static readonly Color Deck = new(0.42f, 0.44f, 0.46f);
    private static readonly Color Wood = new(0.62f, 0.46f, 0.28f);

    /// <summary>The car shapes: a hatchback, a saloon and a pickup; all under 1.5 m so they fit below the upper deck.</summary>
    public enum CarShape
    {
        Hatchback,
        Saloon,
        Pickup,
    }

    public static Mesh Car(CarShape shape, Color body)
    {
        var b = new MeshBuilder();
        var glass = Models.Glass;
        var trim = new Color(0.12f, 0.12f, 0.13f);
        switch (shape)
        {
            case CarShape.Hatchback:
                b.Box(new Vector3(0, 0.62f, 0), new Vector3(1.72f, 0.62f, 3.9f), body);
                b.Box(new Vector3(0, 1.17f, -0.35f), new Vector3(1.58f, 0.5f, 2.3f), body * 0.95f);
                b.Box(new Vector3(0, 1.18f, 0.82f), new Vector3(1.5f, 0.42f, 0.06f), glass);
                b.Box(new Vector3(0, 1.18f, -1.52f), new Vector3(1.45f, 0.38f, 0.06f), glass);
                break;
            case CarShape.Saloon:
                b.Box(new Vector3(0, 0.6f, 0), new Vector3(1.78f, 0.58f, 4.5f), body);
                b.Box(new Vector3(0, 1.12f, -0.2f), new Vector3(1.6f, 0.46f, 2.2f), body * 0.95f);
                b.Box(new Vector3(0, 1.13f, 0.92f), new Vector3(1.52f, 0.38f, 0.06f), glass);
                b.Box(new Vector3(0, 1.13f, -1.32f), new Vector3(1.5f, 0.36f, 0.06f), glass);
                break;
            default:
                b.Box(new Vector3(0, 0.68f, 0), new Vector3(1.82f, 0.66f, 4.7f), body);
                b.Box(new Vector3(0, 1.26f, 0.55f), new Vector3(1.7f, 0.52f, 1.7f), body * 0.95f);
                b.Box(new Vector3(0, 1.27f, 1.42f), new Vector3(1.6f, 0.42f, 0.06f), glass);
                b.Box(new Vector3(0, 1.05f, -1.3f), new Vector3(1.66f, 0.08f, 2.0f), trim);
                b.Box(new Vector3(-0.88f, 1.1f, -1.3f), new Vector3(0.06f, 0.2f, 2.0f), body * 0.9f);
                b.Box(new Vector3(0.88f, 1.1f, -1.3f), new Vector3(0.06f, 0.2f, 2.0f), body * 0.9f);
                break;
        }

        var half = shape switch { CarShape.Hatchback => 1.95f, CarShape.Saloon => 2.25f, _ => 2.35f };
        b.Box(new Vector3(0, 0.42f, half + 0.02f), new Vector3(1.76f, 0.18f, 0.1f), trim);
        b.Box(new Vector3(0, 0.42f, -half - 0.02f), new Vector3(1.76f, 0.18f, 0.1f), trim);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * 0.62f, 0.72f, half + 0.01f), new Vector3(0.32f, 0.14f, 0.04f), VehicleModels.Headlamp);
            b.Box(new Vector3(side * 0.7f, 0.74f, -half - 0.01f), new Vector3(0.24f, 0.16f, 0.04f), VehicleModels.TailLamp * 0.7f);
        }

        return b.ToMesh("Car" + shape);
    }

    /// <summary>
    /// The transporter's trailer in its own frame (+Z forward, the rear at <paramref name="rearZ"/>): the lower
    /// deck, the posts and the upper deck with its rails. The cab is a separate mesh.
    /// </summary>
    public static Mesh Transporter(float rearZ, float frontZ, float lowerTop, float upperRearZ, float upperTop, float halfWidth)
    {
        var b = new MeshBuilder();
        var length = frontZ - rearZ;
        var mid = (rearZ + frontZ) * 0.5f;
        b.Box(new Vector3(0, lowerTop * 0.5f, mid), new Vector3(halfWidth * 2f, lowerTop, length), Trailer * 0.8f);
        b.Box(new Vector3(0, lowerTop - 0.02f, mid), new Vector3((halfWidth * 2f) - 0.1f, 0.06f, length - 0.1f), Deck);
        for (var z = rearZ + 1.2f; z < frontZ - 0.4f; z += 2.2f)
        {
            b.Box(new Vector3(0, lowerTop + 0.005f, z), new Vector3((halfWidth * 2f) - 0.2f, 0.02f, 0.1f), Deck * 0.7f);
        }

        // Wheels under the rear: two axles each side, and the landing gear's black skirt.
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var z in new[] { rearZ + 1.6f, rearZ + 3.0f, frontZ - 2.2f })
            {
                b.CylinderX(new Vector3(side * (halfWidth - 0.25f), 0.45f, z), 0.46f, 0.4f, 12, Models.Tyre, new Color(0.3f, 0.3f, 0.32f));
            }
        }

        var upperLength = frontZ - upperRearZ;
        var upperMid = (upperRearZ + frontZ) * 0.5f;
        b.Box(new Vector3(0, upperTop - 0.08f, upperMid), new Vector3(halfWidth * 2f, 0.16f, upperLength), Trailer);
        b.Box(new Vector3(0, upperTop + 0.005f, upperMid), new Vector3((halfWidth * 2f) - 0.3f, 0.02f, upperLength - 0.1f), Deck);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box(new Vector3(side * (halfWidth - 0.05f), upperTop + 0.15f, upperMid), new Vector3(0.1f, 0.3f, upperLength), new Color(0.85f, 0.6f, 0.1f));
            for (var z = upperRearZ + 0.3f; z <= frontZ; z += (upperLength - 0.6f) / 3f)
            {
                b.Box(new Vector3(side * (halfWidth - 0.05f), (lowerTop + upperTop) * 0.5f, z), new Vector3(0.14f, upperTop - lowerTop, 0.14f), Trailer * 0.9f);
            }
        }

        b.Box(new Vector3(0, upperTop + 0.2f, frontZ - 0.1f), new Vector3(halfWidth * 2f, 0.4f, 0.15f), new Color(0.85f, 0.6f, 0.1f));
        return b.ToMesh("Transporter");
    }

    /// <summary>The transporter's cab, about its own centre on the ground.</summary>
    public static Mesh Cab(Color body)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(0, 1.55f, 0), new Vector3(2.5f, 2.3f, 2.6f), body);
        b.Box(new Vector3(0, 0.5f, 0), new Vector3(2.4f, 0.6f, 2.8f), VehicleModels.Steel);
        b.Box(new Vector3(0, 1.95f, 1.31f), new Vector3(2.2f, 0.9f, 0.05f), Models.Glass);
        b.Box(new Vector3(0, 0.7f, 1.42f), new Vector3(2.2f, 0.4f, 0.08f), Models.Chrome);
        foreach (var side in new[] { -1f, 1f })
        {
            b.CylinderX(new Vector3(side * 1.05f, 0.5f, 0.4f), 0.5f, 0.4f, 12, Models.Tyre, new Color(0.3f, 0.3f, 0.32f));
            b.Box(new Vector3(side * 0.85f, 0.78f, 1.45f), new Vector3(0.34f, 0.16f, 0.04f), VehicleModels.Headlamp);
        }

        return b.ToMesh("TransporterCab");
    }

    /// <summary>One plank of a ramp: a box of its length along +Z, about its centre.</summary>
    public static Mesh Plank(float length, float width, float thickness)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, new Vector3(width, thickness, length), Wood);
        for (var z = (-length * 0.5f) + 0.4f; z < length * 0.5f; z += 0.8f)
        {
            b.Box(new Vector3(0, (thickness * 0.5f) + 0.01f, z), new Vector3(width, 0.02f, 0.06f), Wood * 0.7f);
        }

        return b.ToMesh("Plank");
    }

    /// <summary>A glowing frame on the deck where a car is to stand, with an arrow pointing forward.</summary>
    public static Mesh Marker(float width, float length, Color glow)
    {
        var b = new MeshBuilder();
        const float line = 0.16f;
        b.Box(new Vector3(-width * 0.5f, 0, 0), new Vector3(line, 0.02f, length), glow);
        b.Box(new Vector3(width * 0.5f, 0, 0), new Vector3(line, 0.02f, length), glow);
        b.Box(new Vector3(0, 0, -length * 0.5f), new Vector3(width, 0.02f, line), glow);
        b.Box(new Vector3(0, 0, length * 0.5f), new Vector3(width, 0.02f, line), glow);
        b.Triangle(new Vector3(-0.45f, 0, 0.2f), new Vector3(0, 0, 1.0f), new Vector3(0.45f, 0, 0.2f), glow);
        b.Box(new Vector3(0, 0, -0.3f), new Vector3(0.3f, 0.02f, 1.0f), glow);
        return b.ToMesh("ParkMarker");
    }

    /// <summary>Concrete for the depot yard, in slabs so it does not read as one flat colour.</summary>
    public static Mesh Yard(float width, float length)
    {
        var b = new MeshBuilder();
        const float slab = 4f;
        var concrete = new Color(0.6f, 0.6f, 0.58f);
        for (var x = -width * 0.5f; x < (width * 0.5f) - 0.01f; x += slab)
        {
            for (var z = -length * 0.5f; z < (length * 0.5f) - 0.01f; z += slab)
            {
                var shade = 0.92f + (0.08f * (((int)((x * 7f) + (z * 13f)) & 3) / 3f));
                b.Box(new Vector3(x + (slab * 0.5f), 0, z + (slab * 0.5f)), new Vector3(slab - 0.06f, 0.1f, slab - 0.06f), concrete * shade);
            }
        }

        // A darker bed under the joints, so the ground below does not show through them as green lines.
        var across = MathF.Ceiling((width / slab) - 0.01f) * slab;
        var along = MathF.Ceiling((length / slab) - 0.01f) * slab;
        b.Box(new Vector3((across - width) * 0.5f, 0.01f, (along - length) * 0.5f), new Vector3(across, 0.04f, along), concrete * 0.55f);
        return b.ToMesh("DepotYard");
    }
}
