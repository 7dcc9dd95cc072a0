using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.settings;

/// <summary>Shows a render size as the caption of the settings screen's resolution button; it resizes nothing.</summary>
public sealed class ResolutionPicker : Component
{
    public const string ResolutionPref = "Resolution";
    public const string ResolutionWidthPref = "ResolutionWidth";
    public const string ResolutionHeightPref = "ResolutionHeight";

    public Text? resolutionButtonText;
    public int width;
    public int height;

    protected override void OnCreated()
    {
        if (PreferenceStore.GetInt(ResolutionPref) != 0)
        {
            width = PreferenceStore.GetInt(ResolutionWidthPref);
            height = PreferenceStore.GetInt(ResolutionHeightPref);
        }
        else
        {
            var screen = Engine.Screen;
            width = screen.Width;
            height = screen.Height;
        }

        Caption(width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture));
        if ((width == 1280 && height == 720) || (width == 1920 && height == 1080))
        {
            Caption("2560 x 1440");
        }
        else if (width == 2560 && height == 1440)
        {
            PreferenceStore.SetInt(ResolutionWidthPref, 1920);
            PreferenceStore.SetInt(ResolutionHeightPref, 1080);
        }
    }

    private void Caption(string text)
    {
        if (resolutionButtonText is not null)
        {
            resolutionButtonText.Value = text;
        }
    }
}
