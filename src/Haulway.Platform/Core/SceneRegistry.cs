/*
 * Holds one entry per registration in two dictionaries, so a scene's builder code can be found by
 * index or by name. Factories are stored here and handed out, not run.
 */
namespace Haulway.Platform;

/// <summary>Maps scene index and name to the code that builds the scene.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<int, Entry> _byIndex = [];
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);

    public void Register(int index, string name, Func<SceneBuilder> factory)
    {
        var e = new Entry(index, name, factory);
        // The two maps are written separately, and a repeated index or name replaces the earlier
        // entry in that map without an error.
        _byIndex[index] = e;
        _byName[name] = e;
    }

    public bool Contains(int index) => _byIndex.ContainsKey(index);

    public bool TryGet(int index, out string name, out Func<SceneBuilder> factory)
    {
        if (_byIndex.TryGetValue(index, out var e))
        {
            name = e.Name;
            factory = e.Factory;
            return true;
        }

        name = "";
        // Null despite the non-nullable type, so callers must check the result before using the
        // factory.
        factory = null!;
        return false;
    }

    public bool TryGet(string name, out int index, out Func<SceneBuilder> factory)
    {
        if (_byName.TryGetValue(name, out var e))
        {
            index = e.Index;
            factory = e.Factory;
            return true;
        }

        index = -1;
        factory = null!;
        return false;
    }

    private sealed record Entry(int Index, string Name, Func<SceneBuilder> Factory);
}
