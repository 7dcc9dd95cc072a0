using System.Buffers.Binary;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Haulway.Desktop.Tests;

/// <summary>
/// A private X server (Xvfb) for one window run, so that windows of tests running side by side never
/// take each other's focus (a level pauses when its window loses it), pointer or screenshots. It takes
/// the first free display number and admits only clients holding its own random cookie. Window runs
/// are bounded (<see cref="MaxWindows"/>): software-rendered windows share the processor, and the
/// tests that aim at a moment by frame number need their frames on time.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    /// <summary>Window runs at once: HAULWAY_TEST_WINDOWS, else a third of the processors, 1 to 4.</summary>
    public static readonly int MaxWindows = int.TryParse(System.Environment.GetEnvironmentVariable("HAULWAY_TEST_WINDOWS"), out var n) && n > 0
        ? n
        : Math.Clamp(System.Environment.ProcessorCount / 3, 1, 4);

    private static readonly Lazy<bool> XvfbFound = new(() => FindOnPath("Xvfb") is not null);
    private static readonly SemaphoreSlim Slots = new(MaxWindows, MaxWindows);

    // Without Xvfb every window shares the inherited display, so they go one at a time.
    private static readonly SemaphoreSlim Shared = new(1, 1);

    private readonly Process? _server;
    private readonly string? _folder;
    private bool _disposed;

    private PrivateDisplay(Process? server, string? folder, Dictionary<string, string?> environment)
    {
        _server = server;
        _folder = folder;
        Environment = environment;
    }

    /// <summary>True when Xvfb can be started here; without it, windows go one at a time to the inherited display.</summary>
    public static bool Available => XvfbFound.Value;

    /// <summary>DISPLAY and XAUTHORITY for the programs that use this display.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>
    /// Waits for a window slot and opens a display in it. Without Xvfb, the slot alone is held (one at a
    /// time, as all windows share the display the tests were started on).
    /// </summary>
    public static PrivateDisplay Open()
    {
        if (!Available)
        {
            Shared.Wait();
            return new PrivateDisplay(null, null, new Dictionary<string, string?>());
        }

        Slots.Wait();
        try
        {
            return StartServer();
        }
        catch
        {
            Slots.Release();
            throw;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (_server is not null)
        {
            try
            {
                if (!_server.HasExited)
                {
                    _server.Kill();
                    _server.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException)
            {
            }

            _server.Dispose();
            try
            {
                Directory.Delete(_folder!, recursive: true);
            }
            catch (IOException)
            {
            }

            Slots.Release();
        }
        else
        {
            Shared.Release();
        }
    }

    private static PrivateDisplay StartServer()
    {
        var folder = Directory.CreateTempSubdirectory("haulway-x-").FullName;
        var cookie = RandomNumberGenerator.GetBytes(16);

        // The server loads every cookie in its file whatever display the entry names; a client looks
        // for an entry with its display's number, known only once the server has chosen one.
        var serverAuth = Path.Combine(folder, "server.auth");
        File.WriteAllBytes(serverAuth, AuthEntry("0", cookie));
        var psi = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in (string[])["-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp", "-auth", serverAuth])
        {
            psi.ArgumentList.Add(a);
        }

        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb could not be started.");
        var errors = server.StandardError.ReadToEndAsync();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            try
            {
                server.Kill();
            }
            catch (InvalidOperationException)
            {
            }

            server.WaitForExit(5000);
            var said = errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result : "";
            server.Dispose();
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException($"Xvfb named no display within 20 s: {said}");
        }

        var clientAuth = Path.Combine(folder, "client.auth");
        File.WriteAllBytes(clientAuth, AuthEntry(number.ToString(System.Globalization.CultureInfo.InvariantCulture), cookie));
        return new PrivateDisplay(server, folder, new Dictionary<string, string?>
        {
            ["DISPLAY"] = ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["XAUTHORITY"] = clientAuth,
        });
    }

    /// <summary>One Xauthority entry for any host ("wild" family) on display <paramref name="number"/>.</summary>
    private static byte[] AuthEntry(string number, byte[] cookie)
    {
        using var s = new MemoryStream();
        void Field(ReadOnlySpan<byte> bytes)
        {
            Span<byte> length = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)bytes.Length);
            s.Write(length);
            s.Write(bytes);
        }

        Span<byte> family = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16BigEndian(family, 0xFFFF);
        s.Write(family);
        Field([]);
        Field(Encoding.ASCII.GetBytes(number));
        Field("MIT-MAGIC-COOKIE-1"u8);
        Field(cookie);
        return s.ToArray();
    }

    private static string? FindOnPath(string program)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}
