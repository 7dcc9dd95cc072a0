/*
 * Makes the meshes a level is assembled from in one call, Build, which LevelMap.Prepare runs
 * before LevelScene.Build reads them. Until then the single-mesh properties are null, Vans is
 * empty and the cargo arrays hold five null entries, so nothing may read them earlier. Vehicle and
 * driver shapes come from VehicleModels and CharacterFigure, while the gates, the egg, the finish
 * mat and the fixed cargo are put together here from coloured boxes.
 */
using System.Numerics;
using Haulway.Game.scenes.models;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.level;

/// <summary>Every mesh of a level, made once per load off the frame loop.</summary>
internal sealed class LevelMeshes
{

    public Mesh Gate { get; private set; } = null!;

    /// <summary>
    /// Same shape as Gate in other colours. The level scales it to 0.8 in X, which brings the post
    /// centres from 6.8 in to 5.44.
    /// </summary>
    public Mesh EndArch { get; private set; } = null!;

    public Mesh Egg { get; private set; } = null!;

    public Mesh FinishMarker { get; private set; } = null!;

    public Mesh TruckBody { get; private set; } = null!;

    public Mesh TruckCabin { get; private set; } = null!;

    /// <summary>
    /// Made with the radius 0.55 that LevelVehicles.Truck also gives its physical wheels; change
    /// both together, or the drawn wheel floats or sinks. RaceWheel (0.45) and VanWheel (0.38) are
    /// tied to their vehicles in the same way.
    /// </summary>
    public Mesh TruckWheel { get; private set; } = null!;

    public Mesh RaceBody { get; private set; } = null!;

    public Mesh RaceWheel { get; private set; } = null!;

    public Mesh[] Vans { get; private set; } = [];

    public Mesh VanWheel { get; private set; } = null!;

    public Mesh HeadGlow { get; private set; } = null!;

    /// <summary>
    /// Drawn for the tail lamps and the brake lamps alike, so a change of size shows on both.
    /// </summary>
    public Mesh TailGlow { get; private set; } = null!;

    public Mesh ReverseGlow { get; private set; } = null!;

    public (Mesh Body, Mesh Leg, Mesh Arm) Driver { get; private set; }

    /// <summary>Loose cargo of vehicles 0..4 (one mesh per vehicle, both pieces alike) and the fixed parts.</summary>
    public Mesh[] CargoPiece { get; } = new Mesh[5];

    /// <summary>
    /// Shares its index with CargoPiece: entry k of both belongs to vehicle k. BuildCargo fills the
    /// entries; the array itself stays the same.
    /// </summary>
    public Mesh[] CargoFixed { get; } = new Mesh[5];

    /// <summary>Makes the vehicles, the driver and the level's props (the map brings its own world).</summary>
    public void Build(Action<float> progress)
    {
        Gate = BuildGate(new Color(0.98f, 0.78f, 0.1f), new Color(0.15f, 0.35f, 0.85f));
        EndArch = BuildGate(new Color(0.2f, 0.75f, 0.3f), new Color(0.95f, 0.95f, 0.95f));
        Egg = BuildEgg();
        FinishMarker = new MeshBuilder().Box(new Vector3(0, 0.03f, 0), new Vector3(4f, 0.06f, 3f), new Color(0.2f, 0.85f, 0.35f)).ToMesh("FinishMat");
        TruckBody = VehicleModels.TruckBody(Models.CabRed);
        TruckCabin = VehicleModels.TruckCabin(Models.CabRed);
        TruckWheel = VehicleModels.Wheel(0.55f, 0.42f);
        RaceBody = VehicleModels.RaceTruckBody(new Color(0.12f, 0.35f, 0.85f), new Color(1f, 0.8f, 0.1f));
        RaceWheel = VehicleModels.Wheel(0.45f, 0.36f);
        Vans =
        [
            VehicleModels.Van(new Color(0.95f, 0.95f, 0.92f)),
            VehicleModels.Van(new Color(0.2f, 0.55f, 0.3f)),
            VehicleModels.Van(new Color(0.95f, 0.75f, 0.15f)),
            VehicleModels.Van(new Color(0.3f, 0.3f, 0.35f)),
            VehicleModels.Van(new Color(0.5f, 0.7f, 0.9f)),
        ];
        VanWheel = VehicleModels.Wheel(0.38f, 0.28f);
        HeadGlow = VehicleModels.Glow(new Vector3(0.4f, 0.24f, 0.05f), VehicleModels.Headlamp);
        TailGlow = VehicleModels.Glow(new Vector3(0.32f, 0.2f, 0.05f), VehicleModels.TailLamp);
        ReverseGlow = VehicleModels.Glow(new Vector3(0.18f, 0.14f, 0.05f), VehicleModels.ReverseLamp);
        Driver = CharacterFigure.Meshes(new Color(0.2f, 0.45f, 0.85f), new Color(0.22f, 0.22f, 0.3f), new Color(0.93f, 0.74f, 0.58f));
        BuildCargo();
        // The single report, made once everything exists. LevelMap passes an empty callback and
        // reports its own steps instead.
        progress(1f);
    }

    private static Color Slope(Color c, Vector3 a, Vector3 b, Vector3 d)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        var steep = 1f - MathF.Abs(n.Y);
        return steep > 0.12f ? Color.Lerp(c, new Color(0.45f, 0.4f, 0.3f), Math.Clamp((steep - 0.12f) * 4f, 0f, 0.7f)) : c;
    }

    /// <summary>
    /// Posts stand on y = 0 and reach 6. The banner is 14.1 wide, flush with their outer faces (2 *
    /// 6.8 + 0.5), and spans 5.55 to 6.85 in height, so it overlaps the post tops and leaves no
    /// gap.
    /// </summary>
    private static Mesh BuildGate(Color posts, Color banner)
    {
        var b = new MeshBuilder();
        b.Box(new Vector3(-6.8f, 3f, 0), new Vector3(0.5f, 6f, 0.5f), posts);
        b.Box(new Vector3(6.8f, 3f, 0), new Vector3(0.5f, 6f, 0.5f), posts);
        b.Box(new Vector3(0, 6.2f, 0), new Vector3(14.1f, 1.3f, 0.3f), banner);
        for (var i = 0; i < 7; i++)
        {
            // Seven panels run from x = -5.6 to 5.62. The banner's face lies at z = 0.15 and a
            // panel 0.04 thick centred at 0.17 starts just there, so it stands proud on both sides
            // and is not hidden inside.
            b.Box(new Vector3(-5.6f + (i * 1.87f), 6.2f, -0.17f), new Vector3(0.9f, 0.6f, 0.04f), i % 2 == 0 ? posts : Color.White);
            b.Box(new Vector3(-5.6f + (i * 1.87f), 6.2f, 0.17f), new Vector3(0.9f, 0.6f, 0.04f), i % 2 == 0 ? posts : Color.White);
        }

        return b.ToMesh("Gate");
    }

    /// <summary>
    /// The origin is the middle of the shell, not its foot, so whoever places an egg must allow
    /// 0.475 below it. The yaw of 0.785 radians turns shell and band by 45 degrees.
    /// </summary>
    private static Mesh BuildEgg()
    {
        var b = new MeshBuilder();
        var shell = new Color(1f, 0.55f, 0.75f);
        b.Box(Vector3.Zero, new Vector3(0.7f, 0.95f, 0.7f), shell, Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f));
        // Slightly wider than the shell (0.75 against 0.7), so the band shows 0.025 outside it on
        // each side.
        b.Box(new Vector3(0, 0.05f, 0), new Vector3(0.75f, 0.16f, 0.75f), new Color(0.3f, 0.8f, 1f), Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f));
        b.Box(new Vector3(0, 0.58f, 0), new Vector3(0.1f, 0.25f, 0.1f), new Color(1f, 0.85f, 0.2f));
        return b.ToMesh("Egg");
    }

    private void BuildCargo()
    {
        // 0: crates, 1: barrels, 2: a log pair, 3: hay bales, 4: a machine crate and a pallet of blocks.
        CargoPiece[0] = VehicleModels.Crate(new Vector3(1.1f, 0.9f, 1.1f), new Color(0.72f, 0.52f, 0.3f));
        CargoPiece[1] = VehicleModels.Barrel(0.45f, 1.0f, new Color(0.2f, 0.45f, 0.75f));
        CargoPiece[2] = VehicleModels.Box(new Vector3(1.0f, 0.55f, 1.7f), new Color(0.5f, 0.34f, 0.2f), "Logs");
        CargoPiece[3] = VehicleModels.Box(new Vector3(1.1f, 0.8f, 1.2f), new Color(0.85f, 0.75f, 0.35f), "Bale");
        CargoPiece[4] = VehicleModels.Crate(new Vector3(1.2f, 1.0f, 1.2f), new Color(0.3f, 0.55f, 0.35f));
        var rack = new Color(0.35f, 0.28f, 0.2f);
        for (var k = 0; k < 5; k++)
        {
            var b = new MeshBuilder();
            b.Box(new Vector3(0, 0.05f, 1.9f), new Vector3(2.3f, 0.1f, 0.9f), rack);
            // Rests on the rack: centre 0.45 less half of 0.7 gives 0.1, the rack's top. The logs
            // (k = 2) are wider than the rest but stay within the rack's 2.3.
            b.Box(new Vector3(0, 0.45f, 1.9f), k == 2 ? new Vector3(2.2f, 0.7f, 0.8f) : new Vector3(2.0f, 0.7f, 0.8f), k switch
            {
                0 => new Color(0.62f, 0.45f, 0.26f),
                1 => new Color(0.65f, 0.2f, 0.15f),
                2 => new Color(0.45f, 0.3f, 0.18f),
                3 => new Color(0.8f, 0.7f, 0.3f),
                _ => new Color(0.3f, 0.3f, 0.32f),
            });
            CargoFixed[k] = b.ToMesh("CargoFixed" + k.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
