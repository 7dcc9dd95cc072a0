using System.Runtime;
using Haulway.Platform;

namespace Haulway.Desktop;

/// <summary>
/// Keeps the garbage collector out of the way while a level is made at start-up: the map's preparation
/// allocates a few hundred megabytes on several threads, and every collection on the way stops all of
/// them, the window's set-up included. Nothing is collected until the first frame or until the budget
/// is used up (the runtime then collects as usual).
/// </summary>
internal static class StartupCollections
{
    /// <summary>About what making the map and the level allocates before the first frame.</summary>
    public const int DefaultMegabytes = 240;

    public static void Hold(int megabytes)
    {
        if (megabytes <= 0)
        {
            return;
        }

        try
        {
            GC.TryStartNoGCRegion(megabytes * 1024L * 1024L);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            // Too large for this runtime's heap, or already held: start-up is merely slower.
            Log.Info($"Start-up runs with the usual garbage collection: {e.Message}");
        }
    }

    public static void Release()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion)
        {
            return;
        }

        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // A collection ended it a moment ago: nothing is held any more.
        }
    }
}
