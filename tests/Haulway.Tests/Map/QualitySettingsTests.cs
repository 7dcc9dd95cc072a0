/*
 * Checks how the stored player settings reach the engine through OptimizationManager: sound, frame
 * rate, vegetation, fog, side objects and ambient light. Open seeds the preferences, lets Build
 * make a small level inside a scene load and runs one frame, so the results can be read as soon as
 * it returns. The caller owns the returned MapScene and disposes it. The last test leaves the
 * manager out and drives Terrain directly, moving a camera and changing distances to see which
 * vegetation layers are drawn.
 */
using Haulway.Game.audio;
using Haulway.Game.level;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Rendering;
using Haulway.Platform.Storage;
using Xunit;

namespace Haulway.Tests.Map;

public sealed class QualitySettingsTests
{
    private sealed class Level
    {
        public OptimizationManager Manager = null!;
        public Terrain Terrain = null!;
        public SceneObject Template = null!;
        public SoundManager? Sound;
    }

    /// <summary>A level with a terrain whose detail distance the scene set to 77, a side-objects template with one prop, and (optionally) a sound manager.</summary>
    private static Level Build(bool withSound)
    {
        var level = new Level();
        if (withSound)
        {
            var so = new SceneObject("SoundManager");
            var source = so.AddComponent<AudioSource>();
            source.Clip = ClipFactory.AmbienceLoop();
            source.Loop = true;
            level.Sound = so.AddComponent<SoundManager>();
            level.Sound.audioSource1 = source;
        }

        var t = new SceneObject("Terrain");
        level.Terrain = t.AddComponent<Terrain>();
        // 77 is none of the distances the manager sets in these tests, so reading it back shows
        // that a grass value left the scene's own distance alone.
        level.Terrain.DetailObjectDistance = 77f;
        level.Template = new SceneObject("SideObjects");
        var prop = new SceneObject("Fence", level.Template);
        prop.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White).ToMesh();
        prop.AddComponent<MeshRenderer>();
        level.Template.SetActive(false);
        level.Manager = new SceneObject("Optimization").AddComponent<OptimizationManager>();
        level.Manager.terrain = level.Terrain;
        level.Manager.sideObjectsTemplate = level.Template;
        return level;
    }

    private static (MapScene Scene, Level Level) Open(Action<IPreferenceStore>? prefs, bool withSound = true)
    {
        var s = new MapScene(prefs);
        Level? level = null;
        s.Load(() => level = Build(withSound));
        return (s, level!);
    }

    [Fact]
    public void A_fresh_install_gives_the_default_level_quality()
    {
        var (s, level) = Open(null);
        using var _ = s;
        var render = s.Engine.Render;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
        Assert.True(level.Sound!.audioSource1!.IsPlaying);
        // With no FpsLock or Vsync stored the result is 60 and 2, whereas a stored 0 gives 30 and
        // 0: a missing key is not read as zero.
        Assert.Equal(60, render.Quality.TargetFrameRate);
        Assert.Equal(2, render.Quality.VSyncCount);
        Assert.Equal(230f, level.Terrain.TreeDistance);
        Assert.Equal(0.7f, level.Terrain.DetailObjectDensity);
        Assert.Equal(50f, level.Terrain.DetailObjectDistance);
        Assert.True(render.Settings.Fog);
        Assert.Equal(1.05f, render.Settings.AmbientIntensity);

        // The side objects that show are a copy; the template itself stays hidden.
        var copy = level.Manager.SideObjects!;
        Assert.NotSame(level.Template, copy);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(level.Template.ActiveSelf);
        Assert.Contains(render.Renderers, r => r.SceneObject.Transform.Parent == copy.Transform);
    }

    [Theory]
    [InlineData(0, 0, 30, 0)]
    [InlineData(1, 0, 60, 0)]
    [InlineData(0, 1, 30, 2)]
    public void A_stored_frame_rate_switch_keeps_its_meaning_off_the_fresh_install_default(int fpsLock, int vsync, int target, int syncCount)
    {
        var (s, _) = Open(p =>
        {
            p.SetInt("FpsLock", fpsLock);
            p.SetInt("Vsync", vsync);
        });
        using var _s = s;
        Assert.Equal(target, s.Engine.Render.Quality.TargetFrameRate);
        Assert.Equal(syncCount, s.Engine.Render.Quality.VSyncCount);
    }

    [Fact]
    public void Every_switch_at_its_other_value_sets_the_engine_accordingly()
    {
        // The switches do not share one meaning for 1. It mutes the sound and takes away trees,
        // fog and side objects, but for FpsLock and Vsync it selects 60 frames and a sync count of
        // 2.
        var (s, level) = Open(p =>
        {
            p.SetInt("SoundCheck", 1);
            p.SetInt("FpsLock", 1);
            p.SetInt("Vsync", 1);
            p.SetInt("VegetationOnOFF", 1);
            p.SetInt("FogOnOFF", 1);
            p.SetInt("SideObjects", 1);
            p.SetInt("ColorFX", 1);
        });
        using var _ = s;
        var render = s.Engine.Render;
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(level.Sound!.audioSource1!.IsPlaying);
        Assert.Equal(1, level.Manager.soundcheck);
        Assert.Equal(60, render.Quality.TargetFrameRate);
        Assert.Equal(2, render.Quality.VSyncCount);
        Assert.Equal(0f, level.Terrain.TreeDistance);
        Assert.False(render.Settings.Fog);
        // The copy is made even when side objects are off; it is merely inactive, which keeps its
        // renderers out of the engine's list.
        Assert.False(level.Manager.SideObjects!.ActiveSelf);
        Assert.DoesNotContain(render.Renderers, r => r.SceneObject.Transform.Parent == level.Manager.SideObjects.Transform);
        Assert.Equal(Color.White, render.Settings.AmbientLight);
        Assert.Equal(Color.White, render.Settings.AmbientSkyColor);
        Assert.Equal(Color.White, render.Settings.AmbientGroundColor);
        Assert.Equal(Color.White, render.Settings.AmbientEquatorColor);
        Assert.NotEqual(1.05f, render.Settings.AmbientIntensity);
    }

    /// <summary>
    /// Of these values 0, 1 and 3 bring a distance of their own. Value 2 removes the grass through
    /// density 0 and keeps the scene's 77, while 4 and -1 end at density 1 with 77 kept as well.
    /// </summary>
    [Theory]
    [InlineData(0, 0.7f, 50f)]
    [InlineData(1, 1.0f, 100f)]
    [InlineData(2, 0.0f, 77f)]
    [InlineData(3, 0.3f, 40f)]
    [InlineData(4, 1.0f, 77f)]
    [InlineData(-1, 1.0f, 77f)]
    public void Grass_sets_density_and_distance(int grass, float density, float distance)
    {
        var (s, level) = Open(p => p.SetInt("Grass", grass));
        using var _ = s;
        Assert.Equal(grass, level.Manager.grass);
        Assert.Equal(density, level.Terrain.DetailObjectDensity);
        Assert.Equal(distance, level.Terrain.DetailObjectDistance);
    }

    /// <summary>
    /// 2 plays just like 0, so the mute hangs on the value 1 and not on anything other than zero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Sound_on_values_play_the_ambient_and_unpause(int soundCheck)
    {
        var (s, level) = Open(p => p.SetInt("SoundCheck", soundCheck));
        using var _ = s;
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(level.Sound!.audioSource1!.IsPlaying);
    }

    [Theory]
    [InlineData(1, 0f)]
    [InlineData(0, 1f)]
    public void Without_a_sound_manager_only_the_listener_is_set(int soundCheck, float volume)
    {
        // A level may lack the sound manager; the listener volume must still follow the setting,
        // and no error may be logged on the way.
        var (s, level) = Open(p => p.SetInt("SoundCheck", soundCheck), withSound: false);
        using var _ = s;
        Assert.Null(SoundManager.instance);
        Assert.Equal(volume, AudioListener.Volume);
        Assert.Equal(soundCheck, level.Manager.soundcheck);
        Assert.DoesNotContain(Log.Tail, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Tree_and_grass_distances_switch_vegetation_layers_by_distance_from_the_camera()
    {
        using var s = new MapScene();
        Terrain? terrain = null;
        MeshRenderer? near = null, far = null, grass = null;
        s.Load(() =>
        {
            terrain = new SceneObject("Terrain").AddComponent<Terrain>();
            var cam = new SceneObject("Cam").AddComponent<Camera>();
            // The far clip lies well beyond the patch at 400, so a patch that vanishes does so by
            // its layer's distance.
            cam.FarClip = 2000f;
            MeshRenderer Patch(string name, float z, TerrainLayer layer)
            {
                var o = new SceneObject(name);
                o.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, z);
                o.AddComponent<MeshFilter>().Mesh = new MeshBuilder().Box(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, Color.White).ToMesh();
                var r = o.AddComponent<MeshRenderer>();
                // Each patch has a material of its own, so the fade values read back below belong
                // to that patch's layer.
                r.Material = new Material("Billboard");
                terrain.AddLayer(r, layer);
                return r;
            }

            near = Patch("Near", 100f, TerrainLayer.Trees);
            far = Patch("Far", 400f, TerrainLayer.Trees);
            grass = Patch("Grass", 60f, TerrainLayer.Detail);
        });
        // The grass lies 60 away and is cut off at 40. The near trees at 100 are inside the
        // terrain's initial tree distance of 230, the far ones at 400 outside it.
        terrain!.DetailObjectDensity = 0.3f;
        terrain.DetailObjectDistance = 40f;
        s.Run(2);
        Assert.Contains(near!, s.Engine.Render.Visible);
        Assert.DoesNotContain(far!, s.Engine.Render.Visible);
        Assert.DoesNotContain(grass!, s.Engine.Render.Visible);
        Assert.Equal(new System.Numerics.Vector4(230f, 0f, 0, 0), near!.Material.GetVector(Terrain.FadeParamsProperty));

        terrain.DetailObjectDistance = 100f;
        s.Run(2);
        Assert.Contains(grass!, s.Engine.Render.Visible);
        // Y is 0.7 at a density of 0.3, that is 1 - 0.3, compared to three decimals because of
        // float rounding; for the trees above it is 0.
        Assert.Equal(0.7f, grass!.Material.GetVector(Terrain.FadeParamsProperty).Y, 3);

        // The camera drives on: the far patch comes within reach and the near one stays.
        var cam = SceneObject.Find("Cam")!;
        // From 300 the far patch is 100 away and the near one 200, both under 230. The near one
        // now lies behind the camera, so it is checked by Enabled and not by Visible.
        cam.Transform.LocalPosition = new System.Numerics.Vector3(0, 0, 300f);
        s.Run(2);
        Assert.True(far!.Enabled);
        Assert.True(near.Enabled);
        Assert.Contains(far, s.Engine.Render.Visible);

        // A layer given another mesh is judged by where that mesh lies, not where the old one did.
        cam.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        s.Run(2);
        Assert.DoesNotContain(far, s.Engine.Render.Visible);
        // The object stays at 400 but its box is now centred 300 back, so the mesh lies at 100,
        // within reach.
        far!.SceneObject.GetComponent<MeshFilter>()!.Mesh = new MeshBuilder().Box(new System.Numerics.Vector3(0, 0, -300f), System.Numerics.Vector3.One, Color.White).ToMesh();
        s.Run(2);
        Assert.Contains(far, s.Engine.Render.Visible);

        // Trees go by a distance of zero, grass by a density of zero: its distance is still 100,
        // so at 60 it would otherwise be drawn.
        terrain.TreeDistance = 0f;
        terrain.DetailObjectDensity = 0f;
        s.Run(2);
        Assert.DoesNotContain(near, s.Engine.Render.Visible);
        Assert.DoesNotContain(grass, s.Engine.Render.Visible);
    }
}
