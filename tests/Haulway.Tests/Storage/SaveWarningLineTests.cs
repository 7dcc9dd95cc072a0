/*
 * Runs the engine for a few frames with a SaveWarningLine component in the scene and looks at the
 * text items in the overlay. The first test takes the database's write lock from a second
 * connection, writes through PreferenceStore, then releases the lock and flushes. The second opens
 * the store on a path that cannot hold a folder. Frames must run after each change before the
 * overlay is read.
 */
using Haulway.Game.settings;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Haulway.Tests.Storage;

/// <summary>The player sees, on screen, when progress is not reaching the disk, and the line goes once it does.</summary>
[Collection("Engine")]
public sealed class SaveWarningLineTests : IDisposable
{
    private readonly TempDirectory _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_locked_save_file_shows_the_line_until_the_queued_progress_is_saved()
    {
        var store = SqlitePreferenceStore.Open(_temp.Path);
        using var engine = new Engine(new EngineOptions { Prefs = store, ScreenWidth = 1280, ScreenHeight = 720 });
        new SceneObject("SaveWarning").AddComponent<SaveWarningLine>();
        engine.Run(2, 1.0 / 60.0);
        Assert.DoesNotContain(engine.Overlay.Items, i => i.Text is not null);

        // Disposing this connection at the end of the block rolls back its open transaction, which
        // is what frees the lock.
        using (var blocker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_temp.Path, SqlitePreferenceStore.FileName), Pooling = false }.ToString()))
        {
            blocker.Open();
            using var begin = blocker.CreateCommand();
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();

            PreferenceStore.SetInt("Money", 900);
            engine.Run(2, 1.0 / 60.0);
            var line = Assert.Single(engine.Overlay.Items, i => i.Text is not null);
            Assert.Equal(SaveWarningLine.RetryingText, line.Text);

            // Along the bottom, inside the window.
            Assert.True(line.Rect.Y + line.Rect.Height <= 720 && line.Rect.Y > 600, $"{line.Rect}");
        }

        // The queued write needs time to reach the disk after the lock goes, so Flush waits up to
        // five seconds. Without it the next frames could still show the line.
        Assert.True(store.Flush(TimeSpan.FromSeconds(5)));
        engine.Run(2, 1.0 / 60.0);
        Assert.DoesNotContain(engine.Overlay.Items, i => i.Text is not null);
    }

    [Fact]
    public void A_save_file_that_cannot_be_used_at_all_shows_the_memory_only_line()
    {
        // A file where the data folder should be: nothing can be stored there.
        var blocked = Path.Combine(_temp.Path, "not-a-folder");
        // An ordinary file at this path stops directory creation whatever the process's
        // permissions are.
        File.WriteAllText(blocked, "");
        using var engine = new Engine(new EngineOptions { Prefs = SqlitePreferenceStore.Open(blocked) });
        new SceneObject("SaveWarning").AddComponent<SaveWarningLine>();
        engine.Run(2, 1.0 / 60.0);
        Assert.Equal(SaveWarningLine.MemoryOnlyText, Assert.Single(engine.Overlay.Items, i => i.Text is not null).Text);
    }
}
