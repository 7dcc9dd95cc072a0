/*
 * Checks that an image's alpha cross-fade advances with scaled game time, or with unscaled time on
 * request, and that a parent's alpha multiplies into the drawn result. The fade is sampled
 * halfway, then run on to its end.
 */
using Haulway.Platform;
using Haulway.Platform.UI;
using Xunit;
using static Haulway.Tests.UI.UIScene;

namespace Haulway.Tests.UI;

public sealed class ImageFadeTests
{
    [Theory]
    [InlineData(1.0, false, 0.5)]
    [InlineData(0.5, false, 0.75)]
    [InlineData(0.0, false, 1.0)]
    [InlineData(0.0, true, 0.5)]
    public void CrossFadeRunsOnGameTimeUnlessToldToIgnoreTheScale(double scale, bool ignoreTimeScale, double alphaAfterHalfASecond)
    {
        using var engine = new Engine();
        var panel = new SceneObject("Panel", Canvas()).AddComponent<Image>();
        panel.Alpha = 0.5f;
        var icon = new SceneObject("Icon", panel.SceneObject).AddComponent<Image>();
        engine.Step(1.0 / 64.0);
        engine.Time.Scale = (float)scale;

        icon.CrossFadeAlpha(0f, 1f, ignoreTimeScale);
        // 32 steps of 1/64 s make exactly 0.5 s; at scale 0.5 the fade sees 0.25 s, so alpha falls
        // from 1 to 0.75.
        engine.Run(32, 1.0 / 64.0);
        Assert.Equal(alphaAfterHalfASecond, icon.FadeAlpha, 3);

        // The parent's alpha multiplies into what is drawn.
        Assert.Equal(0.5 * alphaAfterHalfASecond, icon.EffectiveAlpha, 3);
        Assert.Equal(0.5 * alphaAfterHalfASecond, engine.UI.DrawList.Single(d => d.Widget == icon).Alpha, 3);

        engine.Time.Scale = 1;
        engine.Run(200, 1.0 / 64.0);
        Assert.Equal(0f, icon.FadeAlpha);
    }
}
