namespace Haulway.Platform.Physics;

/// <summary>
/// Remembers when each pair of bodies stopped touching, so that a contact the solver drops and picks up
/// again a moment later (a box pushed against a truck flickers in and out for a few steps) is the same
/// collision and not a new one. Time is the physics steps' own, so it stands still with the game.
/// </summary>
internal sealed class RecontactFilter
{
    /// <summary>A pair that touches again within this many seconds of parting is still the same collision.</summary>
    public const double Window = 0.3;

    private readonly Dictionary<(ulong, ulong), double> _parted = [];
    private readonly List<(ulong, ulong)> _scratch = [];
    private double _now;

    /// <summary>Called once per physics step, before the step raises its contacts.</summary>
    public void Advance(float dt)
    {
        _now += dt;
        if (_parted.Count == 0)
        {
            return;
        }

        foreach (var (key, at) in _parted)
        {
            if (_now - at >= Window)
            {
                _scratch.Add(key);
            }
        }

        foreach (var key in _scratch)
        {
            _parted.Remove(key);
        }

        _scratch.Clear();
    }

    /// <summary>The pair stopped touching.</summary>
    public void Parted((ulong, ulong) pair) => _parted[pair] = _now;

    /// <summary>True when the pair's new contact is a new collision, false when it is the last one coming back.</summary>
    public bool IsNewCollision((ulong, ulong) pair) => !(_parted.Remove(pair, out var at) && _now - at < Window);

    /// <summary>Drops what is remembered about a body that leaves the world.</summary>
    public void Forget(ulong bodyId)
    {
        foreach (var key in _parted.Keys)
        {
            if (key.Item1 == bodyId || key.Item2 == bodyId)
            {
                _scratch.Add(key);
            }
        }

        foreach (var key in _scratch)
        {
            _parted.Remove(key);
        }

        _scratch.Clear();
    }

    public void Clear() => _parted.Clear();
}
