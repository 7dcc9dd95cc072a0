namespace Haulway.Game.level;

/// <summary>How the running level ended, read from its menus: "finish", "crash", "shortcut", or null while it runs.</summary>
public static class LevelOutcome
{
    public static string? Current()
    {
        var menus = InGameCanvasManager.instance;
        if (menus is null)
        {
            return null;
        }

        if (menus.isFinish)
        {
            return "finish";
        }

        if (!menus.IsMenuShowing || menus.pauseText is null)
        {
            return null;
        }

        return menus.pauseText.Value switch
        {
            InGameCanvasManager.CrashTitle => "crash",
            InGameCanvasManager.ShortcutTitle => "shortcut",
            _ => null,
        };
    }
}
