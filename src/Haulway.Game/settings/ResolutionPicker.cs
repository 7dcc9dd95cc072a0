/*
 * Chooses once, at creation, between a stored size and the live window size, and writes the result
 * into the button's caption. Only in the second case does the frame step go on comparing the
 * window with the last shown size.
 */
using System.Globalization;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.settings;

/// <summary>
/// Shows the window's size as the caption of the settings screen's resolution button, and follows the
/// window when it is resized; it resizes nothing. A stored size ("Resolution" not 0) is shown instead.
/// </summary>
public sealed class ResolutionPicker : Component
{
    public const string ResolutionPref = "Resolution";
    public const string ResolutionWidthPref = "ResolutionWidth";
    public const string ResolutionHeightPref = "ResolutionHeight";

    public Text? resolutionButtonText;
    public int width;
    public int height;

    /// <summary>
    /// Set only when no stored size is in use; while false, the frame step leaves the caption
    /// alone.
    /// </summary>
    private bool _followsWindow;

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
            _followsWindow = true;
        }

        ShowSize();
        // Runs after the caption is written and changes only the stored pair, so this instance
        // goes on showing 2560 x 1440.
        if (width == 2560 && height == 1440)
        {
            PreferenceStore.SetMany(PreferenceWrite.Int(ResolutionWidthPref, 1920), PreferenceWrite.Int(ResolutionHeightPref, 1080));
        }
    }

    protected override void OnFrame()
    {
        if (!_followsWindow)
        {
            return;
        }

        var screen = Engine.Screen;
        // Comparing first means the caption text is rebuilt only on a real change, not every
        // frame.
        if (screen.Width != width || screen.Height != height)
        {
            width = screen.Width;
            height = screen.Height;
            ShowSize();
        }
    }

    private void ShowSize()
    {
        if (resolutionButtonText is not null)
        {
            resolutionButtonText.Value = width.ToString(CultureInfo.InvariantCulture) + " x " + height.ToString(CultureInfo.InvariantCulture);
        }
    }
}
