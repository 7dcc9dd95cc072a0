/*
 * Pins the rules of the directory that holds cached files: which names it accepts, how it reads
 * and writes, and where it is placed. The tests work on real files under a TempDirectory, so they
 * can look at the disk behind the class's back. Refusals and failed writes come back as false or
 * null with a warning in the shared Log, whose tail is cleared first where a test looks for that
 * warning. The last test hands Resolve its own environment lookup, so the machine's variables play
 * no part.
 */
using Haulway.Platform;
using Haulway.Platform.Files;
using Haulway.Tests.Storage;
using Xunit;

namespace Haulway.Tests.Promo;

public sealed class CacheDirectoryTests
{
    /// <summary>
    /// Two dots in a row are refused even inside a name, as in "a..b", while a leading or a single
    /// trailing dot is fine. The trailing dot matters because the promotion cache's names end in
    /// one, such as "-911.".
    /// </summary>
    [Theory]
    [InlineData("-911.", true)]
    [InlineData("3721.", true)]
    [InlineData("banner.jpg", true)]
    [InlineData(".hidden", true)]
    [InlineData("é😀", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("...", false)]
    [InlineData("a..b", false)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\b", false)]
    [InlineData("a\0b", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("tab\t", false)]
    public void Only_plain_names_that_stay_inside_the_directory_are_taken(string name, bool plain) =>
        Assert.Equal(plain, CacheDirectory.IsPlainFileName(name));

    [Fact]
    public void Long_names_and_lone_surrogates_are_refused()
    {
        Assert.False(CacheDirectory.IsPlainFileName("\uD800lone"));
        Assert.False(CacheDirectory.IsPlainFileName("lone\uDC00"));
        // Both halves are present but in the wrong order, so each counts as alone; the next line
        // has them in the right order and passes.
        Assert.False(CacheDirectory.IsPlainFileName("\uDC00\uD800"));
        Assert.True(CacheDirectory.IsPlainFileName("\uD83D\uDE00"));
        // The limit is 255. Since x is one byte in UTF-8, these two lines hold whether the length
        // is counted in characters or in bytes.
        Assert.True(CacheDirectory.IsPlainFileName(new string('x', 255)));
        Assert.False(CacheDirectory.IsPlainFileName(new string('x', 256)));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/inside")]
    [InlineData("/tmp/absolute")]
    [InlineData("..")]
    [InlineData("")]
    public void Every_operation_refuses_a_name_that_is_not_plain_and_touches_nothing(string name)
    {
        using var root = new TempDirectory();
        var cache = new CacheDirectory(root.Combine("cache"));
        // With this folder in place "sub/inside" would be writable, so a refusal must come from
        // the name and not from a missing directory.
        Directory.CreateDirectory(root.Combine("cache", "sub"));
        // This is where "../outside" leads from the cache; its text shows later whether a write
        // got through.
        File.WriteAllText(root.Combine("outside"), "keep");
        Log.ClearTail();

        Assert.False(cache.WriteAllBytes(name, [1, 2, 3]));
        Assert.False(cache.WriteAllText(name, "text"));
        Assert.False(cache.Exists(name));
        Assert.Null(cache.ReadAllBytes(name));
        Assert.Null(cache.ReadAllText(name));
        Assert.Null(cache.LastWriteTime(name));
        Assert.Null(cache.PathOf(name));

        Assert.Equal("keep", File.ReadAllText(root.Combine("outside")));
        Assert.Empty(Directory.EnumerateFiles(root.Combine("cache"), "*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/absolute"));
        Assert.True(Log.Contains("refused the file name", LogLevel.Warning));
    }

    [Fact]
    public void Files_are_written_whole_into_a_directory_made_on_demand_and_read_back()
    {
        using var root = new TempDirectory();
        var cache = new CacheDirectory(root.Combine("deep", "cache"));

        // Nothing has been written and the directory does not exist yet; reading must answer false
        // or null instead of throwing.
        Assert.False(cache.Exists("-911."));
        Assert.Null(cache.ReadAllBytes("-911."));
        Assert.Null(cache.LastWriteTime("-911."));

        // Two seconds of slack on both sides allow for file times that are coarser than the clock.
        var before = DateTime.Now.AddSeconds(-2);
        // These bytes are not valid UTF-8, so any detour through text would change them.
        Assert.True(cache.WriteAllBytes("-911.", [0xFF, 0xD8, 0x00, 0xFF]));
        Assert.True(cache.WriteAllText("-913.", "https://haulway.example/ö"));
        Assert.True(cache.Exists("-911."));
        Assert.Equal([0xFF, 0xD8, 0x00, 0xFF], cache.ReadAllBytes("-911."));
        Assert.Equal("https://haulway.example/ö", cache.ReadAllText("-913."));

        // UTF-8 without a byte-order mark, so the text compares equal to what was written.
        Assert.Equal("https://haulway.example/ö"u8.ToArray(), File.ReadAllBytes(root.Combine("deep", "cache", "-913.")));
        Assert.InRange(cache.LastWriteTime("-911.")!.Value, before, DateTime.Now.AddSeconds(2));

        // One byte replaces four, so leftovers of the longer content would show up in the read
        // below.
        Assert.True(cache.WriteAllBytes("-911.", [7]));
        Assert.Equal([7], cache.ReadAllBytes("-911."));
        // The exact list also proves that no temporary file remains after three writes.
        Assert.Equal(["-911.", "-913."], Directory.GetFiles(cache.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_write_that_fails_logs_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        using var root = new TempDirectory();
        var cache = new CacheDirectory(root.Combine("cache"));
        Assert.True(cache.WriteAllText("1.", "old"));

        // A directory in the file's place cannot be replaced by a file.
        Directory.CreateDirectory(root.Combine("cache", "2."));
        Log.ClearTail();
        Assert.False(cache.WriteAllText("2.", "new"));
        Assert.True(Log.Contains("cannot be written", LogLevel.Warning));
        // GetFiles leaves directories out, so "2." is not listed, but a temporary file left by the
        // failed write would be.
        Assert.Equal(["1."], Directory.GetFiles(cache.Path).Select(Path.GetFileName));
        Assert.Equal("old", cache.ReadAllText("1."));
    }

    /// <summary>
    /// A path that is not rooted is passed over and the next source is tried: "relative/cache"
    /// gives way to /xdg/cache, and "relative/xdg" to the home directory. With no rooted path left
    /// the result is null. The "haulway" folder is added to the two fallbacks but not to the
    /// setting.
    /// </summary>
    [Theory]
    [InlineData("/srv/haulway-cache", null, "/home/p", "/srv/haulway-cache")]
    [InlineData("relative/cache", "/xdg/cache", "/home/p", "/xdg/cache/haulway")]
    [InlineData("", "/xdg/cache", "/home/p", "/xdg/cache/haulway")]
    [InlineData("", "relative/xdg", "/home/p", "/home/p/.cache/haulway")]
    [InlineData("", null, "/home/p", "/home/p/.cache/haulway")]
    [InlineData("", null, null, null)]
    [InlineData("", null, "not/rooted", null)]
    public void The_directory_is_the_setting_then_the_xdg_cache_home_then_the_home_cache(string setting, string? xdg, string? home, string? expected)
    {
        var settings = new GameSettings();
        settings.Set(CacheDirectory.Setting, setting);
        // A null entry stands for a variable that is not set.
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };

        var dir = CacheDirectory.Resolve(settings, name => env.GetValueOrDefault(name));

        Assert.Equal(expected, dir?.Path);
    }
}
