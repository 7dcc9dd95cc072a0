namespace Haulway.Desktop;

/// <summary>
/// An advisory lock on <c>haulway.lock</c> in the data folder, held while the game runs, so a second
/// copy on the same folder is refused instead of overwriting the first one's progress. The system
/// drops the lock when the process ends, however it ends, so a killed game never locks anyone out.
/// </summary>
internal sealed class InstanceLock : IDisposable
{
    public const string FileName = "haulway.lock";

    /// <summary>Exit code when another copy holds the folder.</summary>
    public const int RefusedExitCode = 3;

    // What .NET reports on Unix when flock finds the file locked, and on Windows for a sharing violation.
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LockViolation = unchecked((int)0x80070021);

    private readonly FileStream? _file;

    private InstanceLock(FileStream? file)
    {
        _file = file;
    }

    /// <summary>
    /// Takes the lock; null with <paramref name="problem"/> when another copy holds it. A folder where no
    /// lock file can be made is not refused: the store then keeps progress in memory and says so.
    /// </summary>
    public static InstanceLock? TryAcquire(string dataDirectory, out string problem)
    {
        problem = "";
        var path = Path.Combine(dataDirectory, FileName);
        try
        {
            Directory.CreateDirectory(dataDirectory);

            // FileShare.None is an exclusive flock on Unix: advisory, and gone with the process.
            return new InstanceLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (e.HResult is SharingViolation or LockViolation || IsHeldElsewhere(e))
        {
            problem = $"another copy of Haulway is running on the data folder {dataDirectory}; close it first, or start this one with another --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Haulway.Platform.Log.Warning($"Lock file {path} cannot be made ({e.Message}); a second copy of the game on this folder would not be noticed.");
            return new InstanceLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();

    private static bool IsHeldElsewhere(IOException e) =>
        e.Message.Contains("being used by another process", StringComparison.OrdinalIgnoreCase);
}
