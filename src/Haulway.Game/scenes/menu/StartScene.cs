using Haulway.Game.ads;
using Haulway.Game.menus;
using Haulway.Platform;
using Haulway.Platform.Web;

namespace Haulway.Game.scenes.menu;

/// <summary>
/// The start scene: the services that live for the whole run (the ad dispatcher, the rewarded-video
/// glue, the reachability check), the consent notice, and the loader that opens the main menu at once.
/// </summary>
public sealed class StartScene : SceneBuilder
{
    public override void Build()
    {
        new SceneObject("AdManager").AddComponent<AdManager>();
        new SceneObject("RewardedVideo").AddComponent<ShowRewardedVideoScript>();
        new SceneObject("NetworkCheck").AddComponent<ReachabilityCheck>();
        new SceneObject("SaveWarning").AddComponent<settings.SaveWarningLine>();

        var loader = new SceneObject("MainMenuLoader");
        loader.AddComponent<MainMenuLoader>();
        loader.SetActive(false);
        ConsentDialog.Build(20, blocking: false, loader);
    }
}
