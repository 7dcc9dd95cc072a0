using Haulway.Platform;

namespace Haulway.Game.menus;

/// <summary>
/// A class-wide value that lasts as long as one engine: while the same engine runs it keeps whatever was
/// written, and a new engine (a new run of the game, a new test) starts again from the initial value.
/// </summary>
internal sealed class EngineScoped<T>
{
    private readonly T _initial;
    private Engine? _owner;
    private T _value;

    public EngineScoped(T initial)
    {
        _initial = initial;
        _value = initial;
    }

    public T Value
    {
        get
        {
            Refresh();
            return _value;
        }

        set
        {
            Refresh();
            _value = value;
        }
    }

    private void Refresh()
    {
        var current = Engine.Current;
        if (!ReferenceEquals(current, _owner))
        {
            _owner = current;
            _value = _initial;
        }
    }
}
