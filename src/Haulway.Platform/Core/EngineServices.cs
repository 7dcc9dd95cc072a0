using System.Collections.Concurrent;

namespace Haulway.Platform;

/// <summary>
/// The values one engine owns beside its systems, each under a key (a type, or the object that
/// stands for the value): a new engine starts without any. Safe from any thread.
/// </summary>
public sealed class EngineServices
{
    private readonly ConcurrentDictionary<object, object> _items = new();

    /// <summary>The value under <paramref name="key"/>, made by <paramref name="create"/> the first time.</summary>
    public T GetOrAdd<T>(object key, Func<T> create)
        where T : class => (T)_items.GetOrAdd(key, static (_, make) => make(), create);

    /// <summary>The one value of type <typeparamref name="T"/>, made the first time it is asked for.</summary>
    public T Get<T>()
        where T : class, new() => (T)_items.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>The value under <paramref name="key"/>, or null.</summary>
    public T? Find<T>(object key)
        where T : class => _items.TryGetValue(key, out var value) ? (T)value : null;

    /// <summary>Puts <paramref name="value"/> under <paramref name="key"/>; null removes what was there.</summary>
    public void Set(object key, object? value)
    {
        if (value is null)
        {
            _items.TryRemove(key, out _);
        }
        else
        {
            _items[key] = value;
        }
    }

    /// <summary>Removes the value under <paramref name="key"/> only if it is still <paramref name="value"/>.</summary>
    public void Remove(object key, object value) => _items.TryRemove(new KeyValuePair<object, object>(key, value));
}
