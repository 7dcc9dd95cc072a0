using Haulway.Game.audio;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;

namespace Haulway.Game.level;

/// <summary>
/// Turns the stored quality settings into engine state once, when the level is created: sound,
/// frame-rate target, vertical sync, tree and grass on the terrain, fog, side objects, ambient light.
/// </summary>
public sealed class OptimizationManager : Component
{
    private const string VegetationKey = "VegetationOnOFF";
    private const string GrassKey = "Grass";
    private const string FogKey = "FogOnOFF";
    private const string SideObjectsKey = "SideObjects";
    private const string ColorFxKey = "ColorFX";

    public SceneObject? sideObjectsTemplate;
    public Terrain? terrain;

    /// <summary>The solid counterparts of the side objects and of the trees: hidden scenery stops nobody.</summary>
    public SceneObject? solidSideObjects;
    public SceneObject? solidTrees;
    public int soundcheck;
    public int grass;

    /// <summary>The copy of the side-objects template this level shows (or keeps hidden).</summary>
    public SceneObject? SideObjects { get; private set; }

    protected override void OnCreated()
    {
        if (sideObjectsTemplate is not null)
        {
            SideObjects = RenderCopy.Instantiate(sideObjectsTemplate, sideObjectsTemplate.Transform.Parent?.SceneObject, sideObjectsTemplate.Name + " (copy)");
        }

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

        var render = Engine.Render;
        render.Quality.TargetFrameRate = FrameRateDefaults.FpsLock(Engine.Prefs) ? 60 : 30;

        // 2 means every second vertical blank: the steadier half rate on slow machines.
        render.Quality.VSyncCount = FrameRateDefaults.Vsync(Engine.Prefs) ? 2 : 0;

        if (terrain is not null)
        {
            terrain.TreeDistance = PreferenceStore.GetInt(VegetationKey) == 1 ? 0f : 230f;
        }

        solidTrees?.SetActive(PreferenceStore.GetInt(VegetationKey) != 1);

        grass = PreferenceStore.GetInt(GrassKey);
        if (terrain is not null)
        {
            switch (grass)
            {
                case 0:
                    terrain.DetailObjectDensity = 0.7f;
                    terrain.DetailObjectDistance = 50f;
                    break;
                case 1:
                    terrain.DetailObjectDensity = 1f;
                    terrain.DetailObjectDistance = 100f;
                    break;
                case 2:
                    terrain.DetailObjectDensity = 0f;
                    break;
                case 3:
                    terrain.DetailObjectDensity = 0.3f;
                    terrain.DetailObjectDistance = 40f;
                    break;
            }
        }

        render.Settings.Fog = PreferenceStore.GetInt(FogKey) != 1;
        SideObjects?.SetActive(PreferenceStore.GetInt(SideObjectsKey) != 1);
        solidSideObjects?.SetActive(PreferenceStore.GetInt(SideObjectsKey) != 1);

        if (PreferenceStore.GetInt(ColorFxKey) == 1)
        {
            var white = Color.FromBytes(255, 255, 255, 255);
            render.Settings.AmbientLight = white;
            render.Settings.AmbientSkyColor = white;
            render.Settings.AmbientGroundColor = white;
            render.Settings.AmbientEquatorColor = white;
        }
        else
        {
            render.Settings.AmbientIntensity = 1.05f;
        }
    }
}
