namespace Haulway.Platform;

/// <summary>
/// A class-wide <c>instance</c> of <typeparamref name="T"/>, kept by the current engine (one per type):
/// reads yield null once the registered component is destroyed, so a reference kept from a replaced
/// scene reaches nothing, and another engine never sees it.
/// </summary>
public struct InstanceSlot<T>
    where T : Component
{
    public readonly T? Value => Engine.Current?.Services.Find<T>(typeof(InstanceSlot<T>)) is { IsDestroyed: false } v ? v : null;

    /// <summary>Registers <paramref name="value"/> with its own engine (null clears the current engine's slot).</summary>
    public void Set(T? value) => (value?.Engine ?? Engine.Require()).Services.Set(typeof(InstanceSlot<T>), value);

    /// <summary>Clears the slot only if it still holds <paramref name="value"/>.</summary>
    public void Clear(T value) => value.Engine.Services.Remove(typeof(InstanceSlot<T>), value);
}
