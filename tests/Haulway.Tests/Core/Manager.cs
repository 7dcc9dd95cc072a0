using Haulway.Platform;

namespace Haulway.Tests.Core;

/// <summary>A component that registers itself class-wide, the way the game's managers do.</summary>
internal sealed class Manager : Component
{
    private static InstanceSlot<Manager> _slot;

    public static Manager? instance => _slot.Value;

    public static int Pokes { get; set; }

    public void Poke() => Pokes++;

    protected internal override void OnCreated() => _slot.Set(this);
}
