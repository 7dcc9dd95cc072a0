/*
 * Drives the program without a window from a timed input script and checks what comes out. The
 * good case reads the "drive" lines from stdout through DriveLine and then takes the recorded WAV
 * apart byte by byte. The bad cases expect exit code 2 with the reason on the first line of
 * stderr. Scripts are written into the test's own TempDir before the run starts.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace Haulway.Desktop.Tests;

/// <summary>The input script, the driver starting in the vehicle, the drive lines and the sound recording, headless.</summary>
public sealed partial class ScriptedRunTests
{
    [Fact]
    public void A_scripted_drive_prints_a_line_a_second_and_records_its_sound()
    {
        using var home = new TempDir();
        // Each script line is a time in seconds, an action and, except for "end", a value: full
        // gas from 0, gas off and brake on at 6, stop at 8.
        File.WriteAllText(home.Combine("drive.txt"), "0 throttle 1\n6 throttle 0\n6 brake 1\n8 end\n");
        var wav = home.Combine("out", "drive.wav");
        var r = GameProgram.Run(home, ["--headless", "--level", "1", "--in-vehicle", "--input-script", home.Combine("drive.txt"), "--stats", "--record-audio", wav, "--data-dir", home.Combine("d")]);
        Assert.True(r.ExitCode == 0, r.ToString());

        var drive = r.StdoutLines.Select(l => DriveLine().Match(l)).Where(m => m.Success).ToList();
        // One line for each second from 0 to 8, both ends included, makes nine.
        Assert.True(drive.Count == 9, r.ToString());
        Assert.Equal(Enumerable.Range(0, 9).Select(i => i.ToString(CultureInfo.InvariantCulture)), drive.Select(m => m.Groups["t"].Value));
        var speed = drive.Select(m => double.Parse(m.Groups["v"].Value, CultureInfo.InvariantCulture)).ToArray();
        // The list index equals the second, as the check above proved. Second 6 is the end of the
        // gas phase and second 8 the end of braking, so the speed must have passed 20 km/h and
        // then dropped by more than 10.
        Assert.True(speed[0] < 1 && speed[6] > 20 && speed[8] < speed[6] - 10, "Speeds " + string.Join(' ', speed) + " do not follow gas then brake.");

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // Offsets in a plain 44-byte WAV header: channels at 22, sample rate at 24, bits per
        // sample at 34 and the data length at 40.
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
        var dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40));
        // The stored length must cover exactly what follows the header, so a header left without
        // its final length fails.
        Assert.Equal(bytes.Length - 44, (int)dataBytes);

        // Simulated time: the run's seconds of sound, whatever the machine's speed.
        var seconds = dataBytes / 4.0 / 44100.0;
        // A frame is 4 bytes, two channels of 16 bits, so 8 s is 8 × 44100 × 4 = 1,411,200 bytes.
        // The upper bound leaves 2 s of room.
        Assert.InRange(seconds, 8.0, 10.0);
    }

    /// <summary>
    /// In turn: a value that is not a number, a time that goes backwards, and an unknown action.
    /// </summary>
    [Theory]
    [InlineData("0 throttle 1\n2 brake maybe\n", "line 2")]
    [InlineData("1 throttle 1\n0 brake 1\n", "line 2")]
    [InlineData("0 jump 1\n", "line 1")]
    public void A_bad_script_line_exits_2_naming_the_line_before_anything_is_written(string text, string line)
    {
        using var home = new TempDir();
        File.WriteAllText(home.Combine("bad.txt"), text);
        var r = GameProgram.Run(home, ["--headless", "--level", "1", "--input-script", home.Combine("bad.txt"), "--record-audio", home.Combine("x.wav"), "--data-dir", home.Combine("d")]);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(line, r.StderrLines[0], StringComparison.Ordinal);
        Assert.False(Directory.Exists(home.Combine("d")), "The data folder was made for a run that never started.");
        Assert.False(File.Exists(home.Combine("x.wav")));
    }

    [Theory]
    [InlineData(new[] { "--headless", "--input-script", "missing.txt", "--level", "1" }, "cannot read")]
    [InlineData(new[] { "--headless", "--in-vehicle" }, "needs --level")]
    [InlineData(new[] { "--headless", "--record-audio", "x.mp3" }, ".wav")]
    public void Wrong_scripted_options_are_usage_errors(string[] args, string reason)
    {
        using var home = new TempDir();
        var r = GameProgram.Run(home, args);
        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains(reason, r.StderrLines[0], StringComparison.Ordinal);
    }

    /// <summary>
    /// Anchored at both ends, so other stdout lines, such as the --stats figures, do not match.
    /// Speed has no sign, while gear and position may be negative.
    /// </summary>
    [GeneratedRegex(@"^drive t=(?<t>\d+) speed_kmh=(?<v>[0-9.]+) rpm=\d+ gear=-?\d+ x=-?[0-9.]+ z=-?[0-9.]+$")]
    private static partial Regex DriveLine();
}
