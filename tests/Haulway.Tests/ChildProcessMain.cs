using System.Globalization;
using Haulway.Platform.Storage;

namespace Haulway.Tests;

/// <summary>
/// Entry point of the test assembly. Test runners load the assembly as a library and never call it;
/// tests that need a process they can kill start it with <c>dotnet exec</c>.
/// </summary>
public static class ChildProcessMain
{
    public const string PrefsWriter = "prefs-writer";
    public const string FinishWriter = "finish-writer";

    /// <summary>What the finish writer pays per finished level.</summary>
    public const int PayPerLevel = 700;

    public static int Main(string[] args)
    {
        if (args is [PrefsWriter, var directory, var countText]
            && int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var count))
        {
            WritePrefs(directory, count);
        }
        else if (args is [FinishWriter, var finishDirectory])
        {
            WriteFinishes(finishDirectory);
        }

        return 0;
    }

    /// <summary>The value the writer stores under <c>k{index}</c>: ints and strings alternate.</summary>
    public static object PrefsWriterValue(int index) =>
        index % 2 == 0 ? index * 1000 - 7 : $"load {index.ToString(CultureInfo.InvariantCulture)} ✓";

    /// <summary>Finishes level after level as the game does, pay and progress in one batch, until killed.</summary>
    private static void WriteFinishes(string directory)
    {
        var store = SqlitePreferenceStore.Open(directory);
        var stdout = Console.Out;
        for (var level = 1; ; level++)
        {
            store.SetMany([PreferenceWrite.Int("Money", level * PayPerLevel), PreferenceWrite.Int("FinishedLevelID", level)]);
            stdout.WriteLine(level.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }

    /// <summary>Writes k0, k1, ... announcing each key only after its write returned, then waits to be killed.</summary>
    private static void WritePrefs(string directory, int count)
    {
        var store = SqlitePreferenceStore.Open(directory);
        var stdout = Console.Out;
        for (var i = 0; i < count; i++)
        {
            var key = "k" + i.ToString(CultureInfo.InvariantCulture);
            switch (PrefsWriterValue(i))
            {
                case int number:
                    store.SetInt(key, number);
                    break;
                case string text:
                    store.SetString(key, text);
                    break;
            }

            stdout.WriteLine(key);
            stdout.Flush();
        }

        // Never disposed: the test kills this process, so nothing is closed cleanly.
        GC.KeepAlive(store);
        Thread.Sleep(Timeout.Infinite);
    }
}
