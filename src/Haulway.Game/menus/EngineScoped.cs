using Haulway.Platform;

namespace Haulway.Game.menus;

/// <summary>
/// A class-wide value that lasts as long as one engine: while the same engine runs it keeps whatever was
/// written, and a new engine (a new run of the game, a new test) starts again from the initial value.
/// </summary>
internal sealed class EngineScoped<T>
{
    private readonly T _initial;

    // Used while no engine runs.
    private T _withoutEngine;

    public EngineScoped(T initial)
    {
        _initial = initial;
        _withoutEngine = initial;
    }

    public T Value
    {
        get
        {
            var engine = Engine.Current;
            if (engine is null)
            {
                return _withoutEngine;
            }

            return engine.Services.Find<Box>(this) is { } box ? box.Value : _initial;
        }

        set
        {
            var engine = Engine.Current;
            if (engine is null)
            {
                _withoutEngine = value;
                return;
            }

            engine.Services.GetOrAdd(this, () => new Box(_initial)).Value = value;
        }
    }

    private sealed class Box(T value)
    {
        public T Value { get; set; } = value;
    }
}
