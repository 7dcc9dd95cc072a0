using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.map;
using Haulway.Game.scenes.models;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Haulway.Platform.Rendering;

namespace Haulway.Game.scenes.level;

/// <summary>What makes one road level unlike another on the same map: where its route ends, and how hard its load is to keep on.</summary>
internal static class LevelRoutes
{
    /// <summary>The level being played, from the level id the button stored; null outside the twenty (a test's bare scene).</summary>
    public static LevelEntry? Current() =>
        LevelTable.TryGetById(Haulway.Platform.Storage.PreferenceStore.GetInt(Keys.LevelID), out var e) ? e : null;

    /// <summary>
    /// A route that runs on round the ring: the start's relocation markers for the end area and the house
    /// are the end section's, so the truck starts and passes the checkpoint as usual and is unloaded in the
    /// next village.
    /// </summary>
    public static void RunOn(ObjectRelocation r, MapObjects map, int start, int end)
    {
        if (start == end || end is not (11 or 12 or 21 or 22 or 31 or 32 or 41 or 42))
        {
            return;
        }

        var suffix = $"{end / 10}_{end % 10}";
        var park = map.Marker("parkingPosition" + suffix);
        var house = map.Marker("finishPosition" + suffix);
        switch (start)
        {
            case 11: (r.parkingPosition1_1, r.finishPosition1_1) = (park, house); break;
            case 12: (r.parkingPosition1_2, r.finishPosition1_2) = (park, house); break;
            case 21: (r.parkingPosition2_1, r.finishPosition2_1) = (park, house); break;
            case 22: (r.parkingPosition2_2, r.finishPosition2_2) = (park, house); break;
            case 31: (r.parkingPosition3_1, r.finishPosition3_1) = (park, house); break;
            case 32: (r.parkingPosition3_2, r.finishPosition3_2) = (park, house); break;
            case 41: (r.parkingPosition4_1, r.finishPosition4_1) = (park, house); break;
            case 42: (r.parkingPosition4_2, r.finishPosition4_2) = (park, house); break;
        }
    }

    /// <summary>
    /// Harder loads on later levels: heavier pieces that sit less firmly on the bed, so braking and bends
    /// shift them sooner; from load 3 each piece carries a second crate on top, a taller stack that tips
    /// more readily. The stack is part of its piece, so the lives put it back with it.
    /// </summary>
    public static void ApplyLoad(LifeManager lives, int load)
    {
        if (load <= 0)
        {
            return;
        }

        foreach (var piece in lives.cargo)
        {
            if (piece is null)
            {
                continue;
            }

            if (piece.GetComponent<Rigidbody>() is { } rb)
            {
                rb.Mass *= 1f + (0.3f * load);
            }

            if (piece.GetComponent<BoxCollider>() is not { } box)
            {
                continue;
            }

            box.Friction = MathF.Max(0.3f, box.Friction - (0.06f * load));
            if (load >= 3)
            {
                var size = new Vector3(box.Size.X * 0.8f, box.Size.Y * 0.7f, box.Size.Z * 0.8f);
                var stack = new SceneObject(piece.Name + "Stack", piece) { Tag = piece.Tag };
                stack.Transform.LocalPosition = new Vector3(0f, (box.Size.Y + size.Y) * 0.5f + 0.01f, 0f);
                stack.AddComponent<MeshFilter>().Mesh = VehicleModels.Crate(size, new Color(0.66f, 0.5f, 0.32f));
                stack.AddComponent<MeshRenderer>();
                var top = stack.AddComponent<BoxCollider>();
                top.Size = size;
                top.Friction = box.Friction;
            }
        }
    }
}
