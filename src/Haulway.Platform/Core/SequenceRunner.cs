/*
 * Steps routines that yield waits, on the frame loop's thread of control. Start runs the first
 * step at once and lists the sequence if it goes on; Run then checks each listed wait against the
 * engine's clocks and calls Advance when it is due. Advance moves the routine and arms its next
 * wait. Stopping only clears IsRunning, and the entry leaves the list in the compaction that ends
 * each Run.
 */
namespace Haulway.Platform;

/// <summary>Keeps the running sequences and steps them at the frame loop's two points.</summary>
internal sealed class SequenceRunner
{
    private readonly Engine _engine;
    private readonly List<TimedSequence> _running = [];

    public SequenceRunner(Engine engine)
    {
        _engine = engine;
    }

    public int Count => _running.Count;

    public TimedSequence Start(Component owner, IEnumerator<Wait> routine)
    {
        var seq = new TimedSequence(owner, routine);
        if (owner.IsDestroyed)
        {
            seq.IsRunning = false;
            return seq;
        }

        // The first step runs inside the call, as callers rely on (a menu's fade starts in the menu call).
        if (Advance(seq))
        {
            _running.Add(seq);
        }

        return seq;
    }

    public void StopAll(Component owner)
    {
        // Flags without removing, so a routine may call this while Run is walking the list by
        // index.
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.IsRunning = false;
            }
        }
    }

    /// <summary>Resumes sequences waiting for a physics step; called right after each step.</summary>
    public void AfterPhysicsStep(long physicsStep) => Run(WaitPhase.Physics, physicsStep);

    /// <summary>Resumes frame, time and condition waits; called after every OnFrame.</summary>
    public void AfterFrame() => Run(WaitPhase.Frame, 0);

    private void Run(WaitPhase phase, long physicsStep)
    {
        var time = _engine.Time;
        // Fixed before the loop: sequences that a step starts are appended behind it and are first
        // checked in the next pass.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (!seq.IsRunning || seq.Owner.IsDestroyed)
            {
                continue;
            }

            var w = seq.Current;
            bool due;
            if (phase == WaitPhase.Physics)
            {
                // Strictly greater, so a wait armed at step count 7 is not due until a pass for
                // step 8.
                due = w.Kind == WaitKind.PhysicsStep && physicsStep > seq.ArmedAtPhysicsStep;
            }
            else
            {
                due = w.Kind switch
                {
                    WaitKind.Frame => time.FrameCount > seq.ArmedAtFrame,
                    WaitKind.GameSeconds => time.GameTime >= seq.ResumeAt,
                    WaitKind.RealSeconds => time.RealTime >= seq.ResumeAt,
                    WaitKind.Until => SafeCondition(seq, w.Condition),
                    _ => false,
                };
            }

            if (due && !Advance(seq))
            {
                seq.IsRunning = false;
            }
        }

        // Drop the finished ones without allocating: compact in place.
        var write = 0;
        // Goes over the whole list, including sequences added during the pass. With A, B, C and B
        // finished, C moves to slot 1 and the last slot is cut off.
        for (var read = 0; read < _running.Count; read++)
        {
            var s = _running[read];
            if (s.IsRunning && !s.Owner.IsDestroyed)
            {
                _running[write++] = s;
            }
            else
            {
                s.IsRunning = false;
            }
        }

        if (write < _running.Count)
        {
            _running.RemoveRange(write, _running.Count - write);
        }
    }

    private bool SafeCondition(TimedSequence seq, Func<bool>? condition)
    {
        if (condition is null)
        {
            return true;
        }

        try
        {
            return condition();
        }
        catch (Exception e)
        {
            Log.Error($"A sequence's wait condition failed: {e}", seq.Owner);
            // Returning false alone would keep the sequence waiting and call the failing condition
            // again next frame.
            seq.IsRunning = false;
            return false;
        }
    }

    /// <summary>Runs one step; false when the routine has ended (or failed).</summary>
    private bool Advance(TimedSequence seq)
    {
        bool more;
        try
        {
            more = seq.Routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Error($"A timed sequence of {seq.Owner.GetType().Name} failed: {e}", seq.Owner);
            return false;
        }

        // The routine may have been stopped during its own step; its new wait is then not armed.
        if (!more || !seq.IsRunning)
        {
            return false;
        }

        var w = seq.Routine.Current;
        seq.Current = w;
        var time = _engine.Time;
        seq.ArmedAtFrame = time.FrameCount;
        seq.ArmedAtPhysicsStep = time.PhysicsStepCount;
        // Stored as an absolute clock time: a 2 second game wait armed at game time 10 is due once
        // that clock reaches 12.
        seq.ResumeAt = w.Kind switch
        {
            WaitKind.GameSeconds => time.GameTime + w.Amount,
            WaitKind.RealSeconds => time.RealTime + w.Amount,
            _ => 0,
        };
        return true;
    }

    private enum WaitPhase
    {
        Physics,
        Frame,
    }
}
