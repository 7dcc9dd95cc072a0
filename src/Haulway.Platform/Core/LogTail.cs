/*
 * Keeps log lines in a fixed ring that overwrites its oldest entry once full. Log adds lines from
 * several threads and reads them through a copy, so one lock guards the array, start and count
 * together.
 */
namespace Haulway.Platform;

/// <summary>The last log lines of one engine (or of the process, between engines), oldest first.</summary>
internal sealed class LogTail
{
    private const int Capacity = 512;
    private readonly object _gate = new();
    private readonly LogLine[] _lines = new LogLine[Capacity];
    private int _start;
    private int _count;

    public void Add(LogLine line)
    {
        lock (_gate)
        {
            if (_count < Capacity)
            {
                _lines[(_start + _count) % Capacity] = line;
                _count++;
            }
            else
            {
                // When full, the oldest slot takes the newest line and the start moves on,
                // wrapping from 511 to 0.
                _lines[_start] = line;
                _start = (_start + 1) % Capacity;
            }
        }
    }

    public LogLine[] Copy()
    {
        lock (_gate)
        {
            var copy = new LogLine[_count];
            for (var i = 0; i < _count; i++)
            {
                copy[i] = _lines[(_start + i) % Capacity];
            }

            return copy;
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            // Slots keep their old lines until overwritten; the zero count hides them.
            _start = 0;
            _count = 0;
        }
    }
}
