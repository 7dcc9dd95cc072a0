/*
 * Each late frame compares the page number of LevelSelection with the last one drawn, and swaps
 * the backdrop and caption only when it has changed to an index that pages covers.
 */
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>Shows the level map's backdrop and caption for the page the level selection is on.</summary>
public sealed class LevelMapPageView : Component
{
    public Image? map;
    public Sprite[] pages = [];
    public Text? caption;
    public string[] captions = [];

    /// <summary>
    /// Starts at -1, which no valid page matches, so page 0 is drawn the first time too.
    /// </summary>
    private int _shown = -1;

    protected override void OnLateFrame()
    {
        var levels = LevelSelection.instance;
        if (levels is null || levels.counter == _shown || levels.counter < 0 || levels.counter >= pages.Length)
        {
            return;
        }

        _shown = levels.counter;
        if (map is not null)
        {
            map.Sprite = pages[_shown];
        }

        if (caption is not null && _shown < captions.Length)
        {
            caption.Value = captions[_shown];
        }
    }
}
