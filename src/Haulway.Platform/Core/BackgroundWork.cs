namespace Haulway.Platform;

/// <summary>
/// The engine's one way to run work off the frame loop (scene preparation, web fetches). By default on
/// worker threads. Inline (<see cref="EngineOptions.InlineBackgroundWork"/>), work waits in a queue and
/// runs to its end at the start of the next frame, before the frame's queued events, or when
/// <see cref="RunPending"/> is called: a test steps it as it steps frames, with no real time between.
/// </summary>
public sealed class BackgroundWork
{
    private readonly object _gate = new();
    private readonly Queue<Item> _queue = new();

    internal BackgroundWork(bool inline)
    {
        Inline = inline;
    }

    /// <summary>
    /// Workers for the program's first moments, before any engine (and its own background work) exists:
    /// what a launch can start making while the store opens and the window comes up.
    /// </summary>
    public static BackgroundWork BeforeEngine { get; } = new(inline: false);

    /// <summary>True when work runs on the frame loop's thread at the next frame instead of on a worker.</summary>
    public bool Inline { get; }

    /// <summary>Inline work queued and not yet run.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    /// <summary>Runs <paramref name="work"/> off the frame loop; the task ends with it, faulted if it threw.</summary>
    public Task Run(Action work)
    {
        if (!Inline)
        {
            return Task.Run(work);
        }

        var item = new Item(work, null);
        Enqueue(item);
        return item.Done.Task;
    }

    /// <summary>Runs an asynchronous piece of work off the frame loop (inline: to its end, on a worker, while the frame waits).</summary>
    public Task Run(Func<Task> work)
    {
        if (!Inline)
        {
            return Task.Run(work);
        }

        var item = new Item(null, work);
        Enqueue(item);
        return item.Done.Task;
    }

    /// <summary>Runs the queued inline work, and whatever it queues in turn; how many pieces ran.</summary>
    public int RunPending()
    {
        if (!Inline)
        {
            return 0;
        }

        var ran = 0;
        while (true)
        {
            Item item;
            lock (_gate)
            {
                if (_queue.Count == 0)
                {
                    return ran;
                }

                item = _queue.Dequeue();
            }

            try
            {
                if (item.Work is not null)
                {
                    item.Work();
                }
                else
                {
                    // On a worker, so the awaits inside never need this thread back.
                    Task.Run(item.AsyncWork!).GetAwaiter().GetResult();
                }

                item.Done.TrySetResult();
            }
            catch (Exception e)
            {
                item.Done.TrySetException(e);
            }

            ran++;
        }
    }

    private void Enqueue(Item item)
    {
        lock (_gate)
        {
            _queue.Enqueue(item);
        }
    }

    private sealed class Item(Action? work, Func<Task>? asyncWork)
    {
        public Action? Work { get; } = work;

        public Func<Task>? AsyncWork { get; } = asyncWork;

        public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }
}
