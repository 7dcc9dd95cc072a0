/*
 * Checks that sound travels from the program through a real sound server and back out as samples.
 * StartServer brings up the server and waits for its socket, parec then records the null sink's
 * monitor, and only after that does the program run with its environment pointing at the same
 * socket. When the run ends the recorder is stopped, and WavSamples feeds a loudness calculation.
 * Start and Stop handle the child processes for both the server and the recorder.
 */
using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Haulway.Desktop.Tests;

/// <summary>
/// The game's sound reaches the system: a private PulseAudio server with a null sink, the game in a
/// window driving a scripted start, and the sink's monitor recorded with parec. Where no sound server
/// can be started (no pulseaudio, or it refuses) the test says so and checks nothing.
/// </summary>
public sealed class SoundServerTests
{
    /// <summary>
    /// The name links the two sides: the server creates the sink under it and parec records from it
    /// with ".monitor" added.
    /// </summary>
    private const string Sink = "haulway_test";
    private readonly ITestOutputHelper _output;

    public SoundServerTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void A_scripted_drive_is_heard_through_a_null_sink()
    {
        GameProgram.RequireDisplay();
        using var home = new TempDir();
        var runtime = home.Combine("pulse");
        Directory.CreateDirectory(runtime);
        var socket = Path.Combine(runtime, "native");
        using var server = StartServer(home, runtime, socket);
        // An early return counts as a pass, so the reason goes to the test output.
        if (server is null)
        {
            _output.WriteLine("Skipped: no PulseAudio server could be started here (install pulseaudio and pulseaudio-utils to run this test).");
            return;
        }

        try
        {
            var raw = home.Combine("sink.raw");
            // Started before the program so that the recording covers the whole run.
            using var recorder = Start("parec", ["--server=unix:" + socket, "-d", Sink + ".monitor", "--format=s16le", "--channels=2", "--rate=44100", "--file-format=wav", raw], home);
            Assert.True(recorder is not null, "parec is missing (pulseaudio-utils).");
            File.WriteAllText(home.Combine("drive.txt"), "0 throttle 1\n3 horn 1\n4 horn 0\n6 end\n");
            // PULSE_SERVER sends the program's sound to the private server instead of one
            // belonging to the user's session.
            var env = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + socket, ["XDG_RUNTIME_DIR"] = runtime };
            var r = GameProgram.Run(home, ["--level", "1", "--in-vehicle", "--input-script", home.Combine("drive.txt"), "--frames", "2000", "--data-dir", home.Combine("d")], environment: env);
            Assert.True(r.ExitCode == 0, r.ToString());
            // Stopped before the file is read, so it no longer grows under the reader.
            Stop(recorder!);

            var samples = WavSamples(raw);
            // Samples of both channels are interleaved, so 44100 samples are 22050 frames, or half
            // a second.
            Assert.True(samples.Length > 44100, $"the sink recorded only {samples.Length / 2} frames");
            double sum = 0;
            foreach (var s in samples)
            {
                // Dividing by 32768 brings a 16-bit sample into -1 to 1; a sample of 16384 adds
                // 0.25 to the sum.
                sum += (s / 32768.0) * (s / 32768.0);
            }

            var rms = Math.Sqrt(sum / samples.Length);
            _output.WriteLine($"The sink heard {samples.Length / 2 / 44100.0:0.0} s of sound at rms {rms:0.0000}.");
            Assert.True(rms > 0.005, $"the sink heard almost nothing (rms {rms:0.00000})\n{r}");
        }
        finally
        {
            // Disposing a Process only releases the handle and leaves the program running, so it
            // has to be killed explicitly.
            Stop(server);
        }
    }

    /// <summary>
    /// Returns a running server whose socket exists, which the caller must stop and dispose, or
    /// null when the program is missing, exits early or makes no socket within 10 s.
    /// </summary>
    private Process? StartServer(TempDir home, string runtime, string socket)
    {
        var p = Start(
            "pulseaudio",
            ["-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr", "-L", "module-null-sink sink_name=" + Sink, "-L", "module-native-protocol-unix socket=" + socket + " auth-anonymous=1"],
            home,
            new Dictionary<string, string> { ["XDG_RUNTIME_DIR"] = runtime, ["HOME"] = home.Path });
        if (p is null)
        {
            return null;
        }

        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10) && !p.HasExited)
        {
            // The socket file is the sign that clients can connect, so the recorder is not started
            // before it appears.
            if (File.Exists(socket))
            {
                return p;
            }

            Thread.Sleep(100);
        }

        _output.WriteLine(p.HasExited ? "pulseaudio exited: " + p.StandardError.ReadToEnd() : "pulseaudio made no socket in 10 s");
        Stop(p);
        p.Dispose();
        return null;
    }

    /// <summary>
    /// Returns null when the program cannot be launched, for example because it is not installed.
    /// Variables in env are added to the inherited environment or replace entries there.
    /// </summary>
    private static Process? Start(string program, string[] args, TempDir home, Dictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = home.Path };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env ?? [])
        {
            psi.Environment[k] = v;
        }

        try
        {
            var p = Process.Start(psi);
            // Reads stdout in the background and drops it, so the child cannot block on a full
            // pipe.
            p?.StandardOutput.ReadToEndAsync();
            return p;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Does nothing for a process that has already exited. The catch covers one that ends between
    /// the check and the kill.
    /// </summary>
    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    // parec writes the header before the length is known: read the samples after the "data" tag.
    private static short[] WavSamples(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var data = bytes.AsSpan().IndexOf("data"u8);
        // Skips the 4-byte tag and the 4-byte length after it. Without a tag the whole file is
        // read as samples.
        var start = data < 0 ? 0 : data + 8;
        // Integer division drops an odd last byte, which a recording cut off mid-sample can leave.
        var n = (bytes.Length - start) / 2;
        var s = new short[n];
        for (var i = 0; i < n; i++)
        {
            s[i] = BitConverter.ToInt16(bytes, start + (2 * i));
        }

        return s;
    }
}
