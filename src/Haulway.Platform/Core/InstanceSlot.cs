namespace Haulway.Platform;

/// <summary>
/// Backing store for a class-wide <c>instance</c>: reads yield null once the registered component is
/// destroyed, so a reference kept from a replaced scene reaches nothing.
/// </summary>
public struct InstanceSlot<T>
    where T : Component
{
    private T? _value;

    public readonly T? Value => _value is { IsDestroyed: false } ? _value : null;

    public void Set(T? value) => _value = value;

    /// <summary>Clears the slot only if it still holds <paramref name="value"/>.</summary>
    public void Clear(T value)
    {
        if (ReferenceEquals(_value, value))
        {
            _value = null;
        }
    }
}
