using Haulway.Game.menus;
using Haulway.Platform;

namespace Haulway.Game.scenes;

/// <summary>The start scene: it only sends the player on to the main menu.</summary>
public sealed class StartScene : SceneBuilder
{
    public override void Build() => new SceneObject("MainMenuLoader").AddComponent<MainMenuLoader>();
}
