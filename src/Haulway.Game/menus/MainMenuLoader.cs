using Haulway.Platform;

namespace Haulway.Game.menus;

/// <summary>Opens the main menu as soon as the start scene runs.</summary>
public sealed class MainMenuLoader : Component
{
    protected override void OnSceneStart() => Scenes.Load(GameBoot.MainMenuSceneIndex);
}
