using Haulway.Platform.Input;
using Haulway.Platform.Storage;

namespace Haulway.Platform.Controls;

/// <summary>
/// Which keys press which control. Kept in the preference store as one string per action
/// ("Binding.Throttle" = "W,Up"), so a player's own keys survive a restart.
/// </summary>
public sealed class ControlBindings
{
    public const string KeyPrefix = "Binding.";
    private const int MaxKeys = 4;

    private static readonly string[] StoreKeys = BuildStoreKeys();
    private readonly Key[][] _keys = new Key[(int)ControlAction.Count][];

    public ControlBindings()
    {
        ResetToDefaults();
    }

    /// <summary>The keys of an action, primary first.</summary>
    public IReadOnlyList<Key> KeysOf(ControlAction action) => _keys[(int)action];

    public static Key[] DefaultKeys(ControlAction action) => action switch
    {
        ControlAction.Throttle => [Key.W, Key.Up],
        ControlAction.Brake => [Key.S, Key.Down],
        ControlAction.SteerLeft => [Key.A, Key.Left],
        ControlAction.SteerRight => [Key.D, Key.Right],
        ControlAction.Handbrake => [Key.Space],
        ControlAction.Boost => [Key.LeftShift, Key.RightShift],
        ControlAction.Camera => [Key.C],
        ControlAction.EnterExit => [Key.E],
        ControlAction.GearUp => [Key.Q],
        ControlAction.GearDown => [Key.Z],
        ControlAction.Horn => [Key.H],
        _ => [],
    };

    public static string StoreKey(ControlAction action) => StoreKeys[(int)action];

    public void ResetToDefaults()
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            _keys[i] = DefaultKeys((ControlAction)i);
        }
    }

    /// <summary>Reads the stored bindings; an action never stored, or stored unreadably, keeps its default.</summary>
    public static ControlBindings Load(IPreferenceStore store)
    {
        var b = new ControlBindings();
        for (var i = 0; i < (int)ControlAction.Count; i++)
        {
            var text = store.GetString(StoreKeys[i]);
            if (text.Length == 0)
            {
                continue;
            }

            if (TryParse(text, out var keys))
            {
                b._keys[i] = keys;
            }
            else
            {
                Log.Warning($"Controls: the stored keys \"{text}\" of {(ControlAction)i} are not keys; the default stays.");
            }
        }

        return b;
    }

    /// <summary>Binds an action to new keys and stores them at once.</summary>
    public void Rebind(IPreferenceStore store, ControlAction action, params Key[] keys)
    {
        var clean = new List<Key>(keys.Length);
        foreach (var k in keys)
        {
            if (k is > Key.None and < Key.Count && !clean.Contains(k) && clean.Count < MaxKeys)
            {
                clean.Add(k);
            }
        }

        _keys[(int)action] = [.. clean];
        store.SetString(StoreKeys[(int)action], Format(_keys[(int)action]));
    }

    /// <summary>
    /// Makes <paramref name="key"/> the first key of an action and stores the change. A key another
    /// action had moves over, and that action takes this action's old first key in its place, so no
    /// key ever drives two actions. Returns the action that gave the key up, or null.
    /// </summary>
    public ControlAction? Assign(IPreferenceStore store, ControlAction action, Key key)
    {
        var own = new List<Key>(_keys[(int)action]);
        if (own.Contains(key))
        {
            own.Remove(key);
            own.Insert(0, key);
            Rebind(store, action, [.. own]);
            return null;
        }

        var old = own.Count > 0 ? own[0] : Key.None;
        ControlAction? gave = null;
        for (var i = 0; i < _keys.Length; i++)
        {
            var other = new List<Key>(_keys[i]);
            var at = other.IndexOf(key);
            if (i == (int)action || at < 0)
            {
                continue;
            }

            if (old != Key.None && !other.Contains(old))
            {
                other[at] = old;
            }
            else
            {
                other.RemoveAt(at);
            }

            Rebind(store, (ControlAction)i, [.. other]);
            gave ??= (ControlAction)i;
        }

        if (own.Count > 0)
        {
            own[0] = key;
        }
        else
        {
            own.Add(key);
        }

        Rebind(store, action, [.. own]);
        return gave;
    }

    /// <summary>Puts every action back on its default keys and stores them.</summary>
    public void RestoreDefaults(IPreferenceStore store)
    {
        for (var i = 0; i < _keys.Length; i++)
        {
            Rebind(store, (ControlAction)i, DefaultKeys((ControlAction)i));
        }
    }

    public bool IsDown(InputState input, ControlAction action)
    {
        var keys = _keys[(int)action];
        for (var i = 0; i < keys.Length; i++)
        {
            if (input.IsDown(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    public bool WasPressed(InputState input, ControlAction action)
    {
        var keys = _keys[(int)action];
        for (var i = 0; i < keys.Length; i++)
        {
            if (input.WasPressed(keys[i]))
            {
                return true;
            }
        }

        return false;
    }

    public static string Format(IReadOnlyList<Key> keys) => string.Join(",", keys);

    public static bool TryParse(string text, out Key[] keys)
    {
        var parts = text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var list = new List<Key>(parts.Length);
        foreach (var p in parts)
        {
            if (!Enum.TryParse<Key>(p, ignoreCase: false, out var k) || k is <= Key.None or >= Key.Count || !Enum.IsDefined(k))
            {
                keys = [];
                return false;
            }

            if (!list.Contains(k) && list.Count < MaxKeys)
            {
                list.Add(k);
            }
        }

        keys = [.. list];
        return true;
    }

    private static string[] BuildStoreKeys()
    {
        var keys = new string[(int)ControlAction.Count];
        for (var i = 0; i < keys.Length; i++)
        {
            keys[i] = KeyPrefix + (ControlAction)i;
        }

        return keys;
    }
}
