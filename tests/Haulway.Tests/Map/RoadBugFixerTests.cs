/*
 * Checks which of two road objects RoadBugFixer leaves active for a given graphics device name and
 * "Asphalt" setting. Run builds a small scene with both roads and the fixer, then returns their
 * active flags and the model name the fixer recorded. The theories feed it listed names, near
 * misses, and a forced setting of 1.
 */
using Haulway.Game.level;
using Haulway.Platform;
using Xunit;

namespace Haulway.Tests.Map;

public sealed class RoadBugFixerTests
{
    private static (bool Standard, bool Alternative, string Model) Run(string device, int asphalt = 0)
    {
        // The setting and the device name are handed over before Load creates the fixer, so its
        // choice can depend on both.
        using var s = new MapScene(p => p.SetInt("Asphalt", asphalt), device);
        SceneObject? standard = null, alternative = null;
        RoadBugFixer? fixer = null;
        s.Load(() =>
        {
            standard = new SceneObject("RoadStandard");
            alternative = new SceneObject("RoadMali400");

            // The scene's own state is the opposite of what a fresh chooser picks, so both branches must act.
            standard.SetActive(device.Length % 2 == 0);
            alternative.SetActive(device.Length % 2 != 0);
            // The roads are assigned only after the component is added, so the fixer can act on
            // them no earlier than that.
            fixer = new SceneObject("Fixer").AddComponent<RoadBugFixer>();
            fixer.roadStandard = standard;
            fixer.roadMali400 = alternative;
        });
        return (standard!.ActiveSelf, alternative!.ActiveSelf, fixer!.gpuModel);
    }

    [Theory]
    [InlineData("Mali 400")]
    [InlineData("Mali 400 MP")]
    [InlineData("Mali 400 MP2")]
    [InlineData("Mali 400 MP4")]
    [InlineData("Mali 450 MP")]
    [InlineData("Mali-400")]
    [InlineData("Mali-400 MP")]
    [InlineData("Vivante GC1000")]
    public void The_eight_weak_chips_get_the_alternative_road(string device)
    {
        var (standard, alternative, model) = Run(device);
        Assert.Equal(device, model);
        Assert.False(standard);
        Assert.True(alternative);
    }

    /// <summary>
    /// Matching is exact: a lower-case letter or one trailing space is enough to keep the standard
    /// road, and so is an empty name.
    /// </summary>
    [Theory]
    [InlineData("mali-400 mp")]
    [InlineData("mali 400")]
    [InlineData("vivante gc1000")]
    [InlineData("Mali-400 MP ")]
    [InlineData("Mali-T720")]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)")]
    [InlineData("")]
    public void Other_names_keep_the_standard_road(string device)
    {
        var (standard, alternative, _) = Run(device);
        Assert.True(standard);
        Assert.False(alternative);
    }

    [Theory]
    [InlineData("llvmpipe (LLVM 19.1.7, 256 bits)")]
    [InlineData("Mali-400 MP")]
    public void Forcing_the_alternative_surface_wins_on_every_device(string device)
    {
        var (standard, alternative, _) = Run(device, asphalt: 1);
        Assert.False(standard);
        Assert.True(alternative);
    }
}
