using System.Numerics;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Rendering;

namespace Haulway.Game.level;

/// <summary>
/// Turns the map's daylight into the level's light and air (dusk, night, fog) when the scene starts,
/// after the quality switches were applied: the player's fog and colour-effect choices stay in force,
/// the light is scaled from what they left.
/// </summary>
public sealed class LevelAtmosphere : Component
{
    public LevelWeather weather;

    protected override void OnSceneStart() => Apply(Engine.Render.Settings, weather);

    public static void Apply(RenderSettings s, LevelWeather weather)
    {
        switch (weather)
        {
            case LevelWeather.Dusk:
                s.SkyTop = new Color(0.28f, 0.3f, 0.52f);
                s.SkyHorizon = new Color(0.96f, 0.62f, 0.38f);
                s.FogColor = s.SkyHorizon;
                s.FogStart = 140f;
                s.FogEnd = 620f;
                s.SunDirection = Vector3.Normalize(new Vector3(-0.8f, -0.28f, 0.5f));
                s.SunColor = new Color(1f, 0.7f, 0.45f);
                s.SunIntensity *= 0.75f;
                s.AmbientIntensity *= 0.72f;
                break;
            case LevelWeather.Night:
                s.SkyTop = new Color(0.02f, 0.03f, 0.08f);
                s.SkyHorizon = new Color(0.07f, 0.09f, 0.16f);
                s.FogColor = s.SkyHorizon;
                s.FogStart = 60f;
                s.FogEnd = 380f;
                s.SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, -0.4f));
                s.SunColor = new Color(0.6f, 0.7f, 1f);
                s.SunIntensity *= 0.28f;
                s.AmbientIntensity *= 0.4f;
                break;
            case LevelWeather.Fog:
                s.SkyTop = new Color(0.66f, 0.68f, 0.7f);
                s.SkyHorizon = new Color(0.74f, 0.75f, 0.76f);
                s.FogColor = s.SkyHorizon;
                s.FogStart = 8f;
                s.FogEnd = 120f;
                s.SunIntensity *= 0.55f;
                s.AmbientIntensity *= 0.9f;
                break;
        }
    }
}
