/*
 * Checks that ObjectRelocation takes the stored MapSection when a level starts and moves truck,
 * driver, checkpoint, parking and finish to that section's markers. Scene builds movers, markers
 * and component inside MapScene.Load; the preference goes in through the MapScene constructor,
 * before the component exists. Load then runs one frame, after which the tests compare movers with
 * markers. The tens digit of the value picks the section and the units digit the variant, except
 * that the checkpoint has a single marker per section.
 */
using System.Numerics;
using Haulway.Game.level;
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Map;

public sealed class ObjectRelocationTests
{
    /// <summary>
    /// Marker headings are multiples of 0.11 radians and none of them equals 0.3, so a mover that
    /// still holds this turn kept the scene's rotation.
    /// </summary>
    private static readonly Quaternion SceneTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);

    /// <summary>The five moved objects start at the scene's own places; each marker sits somewhere of its own with its own heading.</summary>
    private static (ObjectRelocation R, Dictionary<string, Transform> Movers, Dictionary<string, Transform> Markers) Scene()
    {
        var movers = new Dictionary<string, Transform>();
        var markers = new Dictionary<string, Transform>();
        ObjectRelocation? r = null;
        var i = 0;
        Transform Make(string name, Dictionary<string, Transform> into)
        {
            var o = new SceneObject(name);
            i++;
            // The running count gives each object a place of its own, so a mover sent to the wrong
            // marker fails the comparison. truckPosition2_2 is the ninth made, after five movers
            // and three truck markers, and lands at (90, 4.5, -27) with a heading of 0.99 radians.
            o.Transform.LocalPosition = new Vector3(i * 10f, i * 0.5f, -i * 3f);
            o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.11f);
            into[name] = o.Transform;
            return o.Transform;
        }

        foreach (var name in new[] { "truck", "character", "checkpoint", "parking", "finish" })
        {
            Make(name, movers).LocalRotation = SceneTurn;
        }

        foreach (var kind in new[] { "truckPosition", "characterPosition", "parkingPosition", "finishPosition" })
        {
            for (var s = 1; s <= 4; s++)
            {
                for (var v = 1; v <= 2; v++)
                {
                    Make($"{kind}{s}_{v}", markers);
                }
            }
        }

        for (var s = 1; s <= 4; s++)
        {
            Make($"checkpoint1Position{s}_1", markers);
        }

        var holder = new SceneObject("Relocation");
        r = new ObjectRelocation
        {
            truckAndCargo = movers["truck"],
            character = movers["character"],
            checkpoint1 = movers["checkpoint"],
            parking = movers["parking"],
            finish = movers["finish"],
        };
        // Markers are matched to the component's public fields by name, so a renamed field would
        // stay unset here without a compile error. Mover fields are passed over, because names
        // such as truckAndCargo are not in the marker dictionary.
        foreach (var field in typeof(ObjectRelocation).GetFields())
        {
            if (field.FieldType == typeof(Transform) && markers.TryGetValue(field.Name, out var t))
            {
                field.SetValue(r, t);
            }
        }

        // Added last, so that its references are in place by the time the engine first runs it.
        holder.AddComponent(r);
        return (r, movers, markers);
    }

    [Fact]
    public void Section_22_moves_everything_to_its_2_2_markers_and_the_checkpoint_to_2_1()
    {
        using var s = new MapScene(p => p.SetInt("MapSection", 22));
        (ObjectRelocation R, Dictionary<string, Transform> Movers, Dictionary<string, Transform> Markers)? scene = null;
        s.Load(() => scene = Scene());
        var (r, movers, markers) = scene!.Value;
        Assert.Equal(22, r.mapSection);
        Assert.Equal(markers["truckPosition2_2"].Position, movers["truck"].Position);
        Assert.Equal(markers["characterPosition2_2"].Position, movers["character"].Position);
        Assert.Equal(markers["parkingPosition2_2"].Position, movers["parking"].Position);
        Assert.Equal(markers["finishPosition2_2"].Position, movers["finish"].Position);
        Assert.Equal(markers["checkpoint1Position2_1"].Position, movers["checkpoint"].Position);

        // Truck, driver and parking take the markers' headings; checkpoint and finish keep the scene's.
        Assert.Equal(markers["truckPosition2_2"].Rotation, movers["truck"].Rotation);
        Assert.Equal(markers["characterPosition2_2"].Rotation, movers["character"].Rotation);
        Assert.Equal(markers["parkingPosition2_2"].Rotation, movers["parking"].Rotation);
        Assert.Equal(SceneTurn, movers["checkpoint"].Rotation);
        Assert.Equal(SceneTurn, movers["finish"].Rotation);
    }

    /// <summary>
    /// 13 names a section that exists but a third variant that does not, 50 a fifth section, and
    /// -11 is a valid code with its sign turned.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(50)]
    [InlineData(0)]
    [InlineData(-11)]
    public void Any_other_value_moves_nothing(int section)
    {
        using var s = new MapScene(p => p.SetInt("MapSection", section));
        Dictionary<string, Transform>? movers = null;
        var before = new Dictionary<string, (Vector3, Quaternion)>();
        s.Load(() =>
        {
            var scene = Scene();
            movers = scene.Movers;
            foreach (var (k, t) in movers)
            {
                // Recorded inside the build callback, before the frame that Load steps, so a move
                // made in that frame shows up as a difference.
                before[k] = (t.Position, t.Rotation);
            }
        });
        foreach (var (k, t) in movers!)
        {
            Assert.Equal(before[k], (t.Position, t.Rotation));
        }
    }

    [Fact]
    public void Every_section_value_takes_its_own_markers()
    {
        foreach (var code in new[] { 11, 12, 21, 22, 31, 32, 41, 42 })
        {
            using var s = new MapScene(p => p.SetInt("MapSection", code));
            (ObjectRelocation R, Dictionary<string, Transform> Movers, Dictionary<string, Transform> Markers)? scene = null;
            s.Load(() => scene = Scene());
            // For 32 this gives 3_2, while the checkpoint is looked up under 3_1 whatever the
            // units digit.
            var suffix = $"{code / 10}_{code % 10}";
            Assert.Equal(scene!.Value.Markers["truckPosition" + suffix].Position, scene!.Value.Movers["truck"].Position);
            Assert.Equal(scene!.Value.Markers["finishPosition" + suffix].Position, scene!.Value.Movers["finish"].Position);
            Assert.Equal(scene!.Value.Markers[$"checkpoint1Position{code / 10}_1"].Position, scene!.Value.Movers["checkpoint"].Position);
        }
    }
}
