using Xunit;

namespace Haulway.Tests.Storage;

/// <summary>
/// A theory that needs file permissions to stop this process from writing. Root (or any process that
/// may override permissions) writes through a read-only directory, so there the theory is skipped; the
/// unwritable-location cases that hold for root still run.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
internal sealed class PermissionsBindTheoryAttribute : TheoryAttribute
{
    private static readonly Lazy<bool> Bind = new(Probe);

    public PermissionsBindTheoryAttribute()
    {
        if (!Bind.Value)
        {
            Skip = "This process writes into a read-only directory anyway (running as root or with permission overrides), so read-only permissions cannot be shown here.";
        }
    }

    private static bool Probe()
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        using var temp = new TempDirectory();
        var locked = temp.Combine("locked");
        Directory.CreateDirectory(locked);
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            File.WriteAllText(Path.Combine(locked, "probe"), "x");
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
    }
}
