using Haulway.Platform;
using Haulway.Platform.Storage;

namespace Haulway.Game.level;

/// <summary>
/// Picks the road surface: the alternative one on the graphics chips that draw the standard road wrongly,
/// or whenever the player forces it with the road-surface switch.
/// </summary>
public sealed class RoadBugFixer : Component
{
    private const string AsphaltKey = "Asphalt";

    /// <summary>Chips known to draw the standard road wrongly, matched exactly and case-sensitively.</summary>
    public static readonly IReadOnlyList<string> WeakChips =
    [
        "Mali 400", "Mali 400 MP", "Mali 400 MP2", "Mali 400 MP4", "Mali 450 MP", "Mali-400", "Mali-400 MP", "Vivante GC1000",
    ];

    public SceneObject? roadStandard;
    public SceneObject? roadMali400;
    public string gpuModel = "";

    protected override void OnCreated()
    {
        gpuModel = Engine.Render.GraphicsDeviceName ?? "";
        var weak = false;
        foreach (var name in WeakChips)
        {
            if (string.Equals(name, gpuModel, StringComparison.Ordinal))
            {
                weak = true;
                break;
            }
        }

        if (PreferenceStore.GetInt(AsphaltKey) == 1)
        {
            weak = true;
        }

        roadStandard?.SetActive(!weak);
        roadMali400?.SetActive(weak);
    }
}
