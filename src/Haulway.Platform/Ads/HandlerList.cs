namespace Haulway.Platform.Ads;

/// <summary>
/// The handlers of one network event. The same handler of the same object is held once, however often
/// it is added, since the glue registers again every time it re-initialises.
/// </summary>
internal sealed class HandlerList<T>
    where T : Delegate
{
    private readonly List<T> _handlers = [];
    private T[] _snapshot = [];
    private bool _dirty;

    public int Count => _handlers.Count;

    public void Add(T? handler)
    {
        if (handler is null || _handlers.Contains(handler))
        {
            return;
        }

        _handlers.Add(handler);
        _dirty = true;
    }

    public void Remove(T? handler)
    {
        if (handler is not null && _handlers.Remove(handler))
        {
            _dirty = true;
        }
    }

    /// <summary>The handlers as they stand; a handler that adds or removes others does not upset the call in progress.</summary>
    public T[] Snapshot()
    {
        if (_dirty)
        {
            _snapshot = [.. _handlers];
            _dirty = false;
        }

        return _snapshot;
    }
}
