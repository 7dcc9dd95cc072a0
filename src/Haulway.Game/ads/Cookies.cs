using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.Web;

namespace Haulway.Game.ads;

/// <summary>The cookie notice: hidden for good once agreed to; its second button opens the privacy policy.</summary>
public sealed class Cookies : Component
{
    public SceneObject? cookies;

    public void Agree()
    {
        PreferenceStore.SetInt(AdPrefs.Cookies, 1);
        cookies?.SetActive(false);
    }

    public void CookieMoreInfo() => LinkOpener.Open(AdConfig.PrivacyUrl);

    protected override void OnCreated()
    {
        if (PreferenceStore.GetInt(AdPrefs.Cookies) == 1)
        {
            cookies?.SetActive(false);
        }
    }
}
