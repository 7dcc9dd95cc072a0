using Haulway.Platform;

namespace Haulway.Game.menus;

/// <summary>Sits in the start scene and opens the main menu the moment it starts.</summary>
public sealed class MainMenuLoader : Component
{
    public const string MainMenuSceneName = "MainMenu";

    protected override void OnSceneStart() => Scenes.Load(MainMenuSceneName);
}
