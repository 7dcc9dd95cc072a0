namespace Haulway.Platform.Hosting;

/// <summary>
/// Whether the window runs the next frame's update ahead, while the rasteriser finishes the frame just drawn.
/// Ahead, frames cost less when the rasteriser holds them up, but the input read for a frame reaches the
/// screen a whole period later when frames are paced; so only while frames do not fit their period (where
/// there is no wait to lose and every frame saved counts), and in order while they fit. Unpaced, ahead always:
/// there the picture comes later by at most the update's time.
/// </summary>
public sealed class UpdateAheadChoice
{
    // About twenty frames of memory: a single slow frame does not switch, a machine that got busy does.
    private const double Weight = 0.05;

    // Apart, so that the cheaper frames of running ahead do not switch it straight back; the figure for frames
    // run ahead is already an upper bound of what they would cost in order, so the band can be narrow.
    private const double AheadAbove = 0.95;
    private const double InOrderBelow = 0.9;

    private double _average = -1;

    /// <summary>Whether the next frame that may run its successor's update ahead should.</summary>
    public bool Ahead { get; private set; }

    /// <summary>
    /// One drawn frame: its busy time, its update phase, whether that update was the next frame's (run ahead),
    /// and the frame-rate target's period (0 or less when unpaced).
    /// </summary>
    public void Record(double costMs, double updateMs, bool ranAhead, double periodMs)
    {
        if (periodMs <= 0)
        {
            Ahead = true;
            return;
        }

        // What the frame would have cost in order: at most its update more, the overlap it won.
        var inOrder = ranAhead ? costMs + updateMs : costMs;
        if (!double.IsFinite(inOrder) || inOrder < 0)
        {
            return;
        }

        _average = _average < 0 ? inOrder : _average + ((inOrder - _average) * Weight);
        if (!Ahead && _average > periodMs * AheadAbove)
        {
            Ahead = true;
        }
        else if (Ahead && _average < periodMs * InOrderBelow)
        {
            Ahead = false;
        }
    }
}
