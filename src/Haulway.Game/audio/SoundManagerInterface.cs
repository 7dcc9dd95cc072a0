using Haulway.Platform;

namespace Haulway.Game.audio;

/// <summary>Lets a scene's buttons reach the two persistent sound components; does nothing when one is missing.</summary>
public sealed class SoundManagerInterface : Component
{
    public void ButtonClickSound() => SoundManager.instance?.buttonClickSound();

    public void PickupSound() => SoundManager.instance?.PickupSound();

    public void fadeMainMenuMusic() => MainMenuMusicFade.instance?.fadeMainMenuMusic();
}
