/*
 * Checks that preferences written by the store read back the same from a fresh store on the same
 * directory. The usual path is to open in a using block, write, check the live store, dispose it,
 * then open again and repeat the check. Set and Get pick the int or string call from the type of a
 * boxed value, so one theory can cover both kinds. One test instead opens a second store while the
 * first is still open, to show that writes do not wait for Dispose.
 */
using Haulway.Platform.Storage;
using Xunit;

namespace Haulway.Tests.Storage;

/// <summary>Values written in one session are there in the next, after a normal quit.</summary>
public sealed class SqlitePreferenceStoreTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    // A directory that does not exist yet, as on a first run.
    private string DataDirectory => _temp.Combine("profile", "data");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The rows cover both ends of the int range, an empty string, an embedded NUL and text outside
    /// ASCII. The rows with quotes would break a statement made by pasting the key or value into
    /// SQL.
    /// </summary>
    [Theory]
    [InlineData("money", 1500)]
    [InlineData("debt", -42)]
    [InlineData("max", int.MaxValue)]
    [InlineData("min", int.MinValue)]
    [InlineData("name", "Driver")]
    [InlineData("blank", "")]
    [InlineData("unicode", "Čeština 日本語 🚚 \u0000 tail")]
    [InlineData("lines", "tab\there\nnew line")]
    [InlineData("key with 'quotes'; DROP TABLE prefs; --", "value'); DROP TABLE prefs; --")]
    [InlineData("ключ 🔑", 7)]
    public void ValueSurvivesRestart(string key, object value)
    {
        // A using block, not a using declaration, so the first store is disposed before the second
        // opens. A declaration would keep it open to the end of the method.
        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            Set(store, key, value);
            Assert.Equal(value, Get(store, key, value));
        }

        // The test never makes profile/data, so the file being there shows that the store created
        // the missing directories.
        Assert.True(File.Exists(Path.Combine(DataDirectory, SqlitePreferenceStore.FileName)));
        using var reopened = SqlitePreferenceStore.Open(DataDirectory);
        Assert.Equal(value, Get(reopened, key, value));
        // Exactly one pair is expected, with an int given as its text: -42 becomes "-42".
        Assert.Equal([new(key, Text(value))], reopened.Snapshot());
    }

    /// <summary>
    /// Rows that return to an earlier value, such as 1, 2, 1, would fail if a write were skipped by
    /// comparing it with an outdated value.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(1, 2, 1)]
    [InlineData(0, int.MinValue, 0)]
    [InlineData("first", "second")]
    [InlineData("", "x", "")]
    [InlineData("a", "a", "b", "a")]
    public void LastWriteWinsAcrossRestart(params object[] writes)
    {
        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            foreach (var value in writes)
            {
                Set(store, "setting", value);
            }

            // The last write serves twice: as the expected value, and as the sample whose type
            // picks the getter.
            Assert.Equal(writes[^1], Get(store, "setting", writes[^1]));
        }

        using var reopened = SqlitePreferenceStore.Open(DataDirectory);
        Assert.Equal(writes[^1], Get(reopened, "setting", writes[^1]));
    }

    [Fact]
    public void MissingKeysReadDefaultsBeforeAndAfterRestart()
    {
        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            Assert.Equal(0, store.GetInt("never"));
            Assert.Equal("", store.GetString("never"));
            store.SetInt("count", 3);
            store.SetString("label", "x");

            // Each key has one type; asking for the other type finds nothing.
            Assert.Equal("", store.GetString("count"));
            Assert.Equal(0, store.GetInt("label"));
        }

        using var reopened = SqlitePreferenceStore.Open(DataDirectory);
        Assert.Equal(0, reopened.GetInt("never"));
        Assert.Equal("", reopened.GetString("never"));
        Assert.Equal("", reopened.GetString("count"));
        Assert.Equal(0, reopened.GetInt("label"));
        // Asking for "never" did not create it, and asking for the wrong type did not add a second
        // entry or change the first.
        Assert.Equal(["count", "label"], reopened.Snapshot().Select(p => p.Key));
    }

    [Fact]
    public void SnapshotIsOrdinalSortedTextOfEveryKeyAndSurvivesRestart()
    {
        // Culture-aware ordering would put "a" before "B" and "a9" before "a10".
        IReadOnlyList<KeyValuePair<string, string>> expected =
        [
            new("B", "-5"),
            new("_x", "underscore"),
            new("a", "2147483647"),
            new("a10", "ten"),
            new("a9", "0"),
            new("Ä", "-2147483648"),
        ];

        using (var store = SqlitePreferenceStore.Open(DataDirectory))
        {
            // Written out of order, so insertion order cannot pass for sorting. By character code
            // B is 66, _ is 95, a is 97 and Ä is 196; "a10" precedes "a9" because '1' is below
            // '9'.
            store.SetInt("a9", 0);
            store.SetString("a10", "ten");
            store.SetInt("Ä", int.MinValue);
            store.SetInt("a", int.MaxValue);
            store.SetString("_x", "underscore");
            store.SetInt("B", -5);
            Assert.Equal(expected, store.Snapshot());
        }

        using var reopened = SqlitePreferenceStore.Open(DataDirectory);
        Assert.Equal(expected, reopened.Snapshot());
    }

    [Fact]
    public void WriteIsCommittedBeforeTheCallReturns()
    {
        using var store = SqlitePreferenceStore.Open(DataDirectory);
        store.SetInt("volume", 8);
        store.SetString("truck", "flatbed");

        // A second store reads the file, not the first one's memory, while the first is still open.
        using var other = SqlitePreferenceStore.Open(DataDirectory);
        Assert.Equal(8, other.GetInt("volume"));
        Assert.Equal("flatbed", other.GetString("truck"));
    }

    /// <summary>
    /// A value of another type, a long for example, or null reaches the default branch and throws,
    /// so a bad test row cannot pass unnoticed.
    /// </summary>
    internal static void Set(IPreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int number:
                store.SetInt(key, number);
                break;
            case string text:
                store.SetString(key, text);
                break;
            default:
                throw new ArgumentException($"Unsupported preference value {value}", nameof(value));
        }
    }

    /// <summary>
    /// Only the type of like matters, not its value. The result is boxed, so an int 0 and an empty
    /// string do not compare as equal even though both are defaults.
    /// </summary>
    internal static object Get(IPreferenceStore store, string key, object like) =>
        like is int ? store.GetInt(key) : store.GetString(key);

    /// <summary>
    /// The invariant culture keeps the minus sign independent of the machine's regional settings.
    /// </summary>
    private static string Text(object value) =>
        value is int number ? number.ToString(System.Globalization.CultureInfo.InvariantCulture) : (string)value;
}
