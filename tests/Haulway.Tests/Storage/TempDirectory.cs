/*
 * Creates a uniquely named directory under the system's temp folder and deletes it with its
 * contents on Dispose. Outside Windows it first restores the owner's permissions throughout the
 * tree, because a directory that a test made read-only could not be emptied.
 */
using System.Runtime.Versioning;

namespace Haulway.Tests.Storage;

/// <summary>A private directory for one test, removed afterwards even if the test locked it down.</summary>
internal sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = Directory.CreateTempSubdirectory("haulway-prefs-").FullName;
    }

    public string Path { get; }

    /// <summary>
    /// Only builds the path; nothing is created on disk.
    /// </summary>
    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        // A failed clean-up, say because a file is still open, leaves the directory behind but
        // does not fail the test.
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                Unlock(Path);
            }

            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    [UnsupportedOSPlatform("windows")]
    private static void Unlock(string directory)
    {
        const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        // Must come before the listing below, which needs read and execute rights on this
        // directory.
        File.SetUnixFileMode(directory, Owner);
        foreach (var entry in Directory.EnumerateFileSystemEntries(directory))
        {
            if (Directory.Exists(entry))
            {
                Unlock(entry);
            }
            else
            {
                File.SetUnixFileMode(entry, Owner);
            }
        }
    }
}
