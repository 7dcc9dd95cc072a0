namespace Haulway.Platform.UI;

/// <summary>A sprite or, without one, a rounded panel in <see cref="Color"/>.</summary>
public sealed class Image : Widget
{
    private float _fadeFrom = 1f;
    private float _fadeTo = 1f;
    private float _fadeDuration;
    private float _fadeElapsed;
    private bool _fadeIgnoresTimeScale;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public float FillAmount { get; set; } = 1f;

    public FillMethod Fill { get; set; } = FillMethod.None;

    /// <summary>Turn of a sprite about the middle of its rectangle, degrees clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Corner radius of a sprite-less panel, in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>A vertical gradient: the colour at the bottom of a sprite-less panel (null = flat).</summary>
    public Color? BottomColor { get; set; }

    /// <summary>The alpha the cross-fade has reached (multiplies the colour's alpha).</summary>
    public float FadeAlpha { get; private set; } = 1f;

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    /// <summary>Fades the image's alpha to <paramref name="alpha"/> over <paramref name="seconds"/>.</summary>
    public void CrossFadeAlpha(float alpha, float seconds, bool ignoreTimeScale)
    {
        _fadeFrom = FadeAlpha;
        _fadeTo = alpha;
        _fadeDuration = seconds;
        _fadeElapsed = 0;
        _fadeIgnoresTimeScale = ignoreTimeScale;
        if (seconds <= 0)
        {
            FadeAlpha = alpha;
        }
    }

    protected internal override void OnFrame()
    {
        if (_fadeDuration <= 0 || _fadeElapsed >= _fadeDuration)
        {
            return;
        }

        _fadeElapsed += _fadeIgnoresTimeScale ? Platform.Time.UnscaledDelta : Platform.Time.Delta;
        var t = Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        FadeAlpha = _fadeFrom + ((_fadeTo - _fadeFrom) * t);
    }
}
