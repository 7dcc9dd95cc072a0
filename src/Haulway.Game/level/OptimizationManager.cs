using Haulway.Game.audio;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Storage;

namespace Haulway.Game.level;

/// <summary>Applies the stored sound setting when the level is created: silence, or the ambient sound.</summary>
public sealed class OptimizationManager : Component
{
    public int soundcheck;

    protected override void OnCreated()
    {
        AudioListener.Volume = 1f;
        soundcheck = PreferenceStore.GetInt(Keys.SoundCheck);
        if (soundcheck == 1)
        {
            AudioListener.Volume = 0f;
            SoundManager.instance?.stopAmbientSound();
        }
        else
        {
            AudioListener.Pause = false;
            SoundManager.instance?.playAmbientSound();
        }
    }
}
