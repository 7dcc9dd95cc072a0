using System.Numerics;
using Haulway.Platform;
using Haulway.Platform.Physics;
using Xunit;

namespace Haulway.Tests.Physics;

/// <summary>
/// Scenery whose pose has not changed is passed over when poses are pushed each step; whatever moves it
/// (its own transform or any ancestor, once or back and forth) must still take its body along.
/// </summary>
public sealed class MovedSceneryTests
{
    public static TheoryData<string> Moves =>
        ["itself", "its parent", "its grandparent", "away and back", "put under a moved object", "a new ancestor moved", "its parent squashed"];

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_box_on_a_ledge_falls_when_the_ledge_is_moved_from_under_it(string move)
    {
        using var engine = new Engine();
        var root = new SceneObject("Root");
        var holder = new SceneObject("Holder", root);
        var ledge = new SceneObject("Ledge", holder);
        ledge.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
        ledge.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 4f);
        var box = PhysicsScene.Box("Box", new Vector3(0f, 5f, 0f), new Vector3(1f, 1f, 1f));
        engine.Run(90);
        Assert.InRange(box.Transform.Position.Y, 4.6f, 4.9f);

        var away = new Vector3(12f, 0f, 0f);
        switch (move)
        {
            case "itself":
                ledge.Transform.LocalPosition += away;
                break;
            case "its parent":
                holder.Transform.LocalPosition = away;
                break;
            case "its grandparent":
                root.Transform.LocalPosition = away;
                break;
            case "put under a moved object":
                // No local pose changes: the new parent alone moves it.
                var elsewhere = new SceneObject("Elsewhere");
                elsewhere.Transform.LocalPosition = away;
                holder.Transform.SetParent(elsewhere.Transform);
                break;
            case "a new ancestor moved":
                // Put above it after the ledge's body was made, then moved.
                var carrier = new SceneObject("Carrier");
                root.Transform.SetParent(carrier.Transform);
                engine.Run(30);
                Assert.InRange(box.Transform.Position.Y, 4.6f, 4.9f);
                carrier.Transform.LocalPosition = away;
                break;
            case "its parent squashed":
                // Half as tall: the ledge comes down to two metres (a quarter of a metre thick) and the box with it.
                holder.Transform.LocalScale = new Vector3(1f, 0.5f, 1f);
                engine.Run(90);
                Assert.InRange(box.Transform.Position.Y, 2.45f, 2.8f);
                return;
            default:
                holder.Transform.LocalPosition = away;
                engine.Run(60);
                Assert.True(box.Transform.Position.Y < 2f, $"the ledge did not go: the box is at {box.Transform.Position}");

                // Back under where the box started: it catches the next box dropped there.
                holder.Transform.LocalPosition = Vector3.Zero;
                box = PhysicsScene.Box("Second", new Vector3(0f, 6f, 0f), new Vector3(1f, 1f, 1f));
                engine.Run(90);
                Assert.InRange(box.Transform.Position.Y, 4.6f, 4.9f);
                return;
        }

        engine.Run(60);
        Assert.True(box.Transform.Position.Y < 2f, $"{move}: the ledge did not go, the box is at {box.Transform.Position}");
    }
}
