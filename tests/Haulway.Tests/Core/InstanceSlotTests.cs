/*
 * Follows one Manager through its InstanceSlot: filled when the scene creates it, empty after the
 * component goes in any of three ways, then filled by a new one when the level loads again.
 */
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Core;

public sealed class InstanceSlotTests
{
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData("scene replaced")]
    [InlineData("object destroyed")]
    [InlineData("component destroyed")]
    public void InstanceReachesNothingOnceItsComponentIsGone(string how)
    {
        using var engine = new Engine();
        engine.Scenes.Registry.Register(1, "Level", () => new TestScene(() => new SceneObject("GameManager").AddComponent<Manager>()));
        engine.Scenes.Registry.Register(2, "Menu", () => new TestScene(() => _ = new SceneObject("Menu")));
        engine.Scenes.Load(1);
        engine.Step(Frame);

        var live = Manager.instance;
        Assert.NotNull(live);
        Assert.Same(SceneObject.Find("GameManager")!.GetComponent<Manager>(), live);
        // Pokes is a plain static that outlives engines and theory cases, so it is reset before
        // counting.
        Manager.Pokes = 0;
        Manager.instance?.Poke();
        Assert.Equal(1, Manager.Pokes);

        switch (how)
        {
            case "scene replaced": Scenes.Load(2); break;
            case "object destroyed": SceneObject.Destroy(live.SceneObject); break;
            default: live.DestroySelf(); break;
        }

        // The slot is checked only after a full step, so removal may complete during that frame.
        engine.Step(Frame);
        Assert.Null(Manager.instance);
        // The null slot skips the call, leaving the count at 1.
        Manager.instance?.Poke();
        Assert.Equal(1, Manager.Pokes);

        // The next scene's own manager takes the slot.
        Scenes.Load(1);
        engine.Step(Frame);
        Assert.NotNull(Manager.instance);
        Assert.NotSame(live, Manager.instance);
    }
}
