using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The HUD's way-finding, the minimap and the camera clearance run every frame: they must not allocate.</summary>
[Collection("Engine")]
public sealed class LevelAllocationTests
{
    [Fact]
    public void Steady_driving_frames_with_arrow_minimap_and_camera_clearance_allocate_nothing()
    {
        using var level = new DrivingLevel(autopilot: true);

        // Past getting in and up to speed, every stage string and distance text made once.
        level.Run(900);
        var before = GC.GetAllocatedBytesForCurrentThread();
        level.Run(300);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // A stage change may write one log line in this stretch; anything made every frame (8 bytes or
        // more each time) would come to 2,400 bytes at least.
        Assert.True(bytes < 1500, $"{bytes} bytes in 300 frames");
    }
}
