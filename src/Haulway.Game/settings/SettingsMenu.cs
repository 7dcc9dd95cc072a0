/*
 * Loads the stored settings into fields when the menu is created, paints every button from them,
 * and then handles the presses. On/off settings go through Toggle, which stores the new value,
 * repaints through the matching Show method and returns the value for the field. The control type
 * and the grass level cycle through several values, with a counter holding the position. Volumes
 * have no field: they are read from the preferences at each press. The meaning of a stored 1
 * differs between settings, so check the Show method before using a key elsewhere.
 */
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Audio;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;
using Haulway.Platform.Web;

namespace Haulway.Game.settings;

/// <summary>
/// The settings screen: each button stands for one stored setting, shows its value as caption and (for
/// most) as the colour of its image, and moves it on by one value per press, stored at once. Only the
/// sound switch acts on the running menu; the rest take effect in the levels.
/// </summary>
public sealed class SettingsMenu : Component
{
    /// <summary>
    /// A stored 1 means fog is OFF, and the same goes for vegetation, side objects and the colour
    /// effect. Vsync is the other way round, with 1 for ON.
    /// </summary>
    public const string FogOnOFF = "FogOnOFF";
    public const string VegetationOnOFF = "VegetationOnOFF";
    public const string SideObjectsPref = "SideObjects";
    public const string ColorFXPref = "ColorFX";
    public const string GrassPref = "Grass";
    public const string AsphaltPref = "Asphalt";
    public const string FpsLock = "FpsLock";
    public const string VsyncPref = "Vsync";
    public const string DateAndTimePref = "DateAndTime";

    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0f, 1f, 0f, 1f);
    public static readonly Color White = new(1f, 1f, 1f, 1f);

    public Text? SoundButtonText;
    /// <summary>
    /// The stored switch as read at creation: 1 is muted. Sound() stores 1 or 2 but does not update
    /// this field.
    /// </summary>
    public int soundcheck;
    public Text? ControlsButtonText;
    /// <summary>
    /// Which choice the next press of the controls button takes, not the one now shown: 0 steering
    /// wheel, 1 accelerometer, 2 arrows.
    /// </summary>
    public int counter;
    public int controlsPref;
    /// <summary>
    /// True when the caption reads OFF, following the stored value; sideobjects, terrain and
    /// colorFX work the same way.
    /// </summary>
    public bool fog;
    public Button? fogButton;
    public Text? fogButtonText;
    public Button? sideobjectsButton;
    public Text? sideobjectsButtonText;
    public bool sideobjects;
    public Button? fpsButton;
    public Text? fpsButtonText;
    /// <summary>
    /// True selects the caption 60, false 30.
    /// </summary>
    public bool lockFps;
    public Button? vsyncButton;
    public Text? vsyncButtonText;
    public bool vsync;
    public Text? gearButtonText;
    public bool gearMode;
    public Button? terrainButton;
    public Text? terrainButtonText;
    public bool terrain;
    public bool colorFX;
    public Button? colorFXButton;
    public Text? colorFXText;
    public bool asphalt;
    public Button? asphaltButton;
    public Text? asphaltText;
    public Button? grassButton;
    public Text? grassText;
    /// <summary>
    /// Equals the grass value now stored, from 0 to 3; a press moves on from it.
    /// </summary>
    public int grassCounter;
    public int grassPref;
    public SceneObject? privacyPanel;
    public Text? firstText;
    public string dateAndTime = "";
    public Text? musicVolumeText;
    public Text? effectsVolumeText;
    public Text? engineVolumeText;

    private static string VolumeCaption(string name, int percent) => name + " " + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    private void StepVolume(AudioBus bus, Text? caption, string name)
    {
        var engine = Engine;
        // Starts from the stored level rather than from the caption, so the step is right even if
        // the level was changed elsewhere.
        var next = SoundLevels.Next(SoundLevels.Get(engine.Prefs, bus));
        SoundLevels.Set(engine, bus, next);
        SetText(caption, VolumeCaption(name, next));
    }

    private void ShowVolumes()
    {
        var prefs = Engine.Prefs;
        SetText(musicVolumeText, VolumeCaption("MUSIC", SoundLevels.Get(prefs, AudioBus.Music)));
        SetText(effectsVolumeText, VolumeCaption("EFFECTS", SoundLevels.Get(prefs, AudioBus.Effects)));
        SetText(engineVolumeText, VolumeCaption("ENGINE", SoundLevels.Get(prefs, AudioBus.Engine)));
    }

    public void Sound()
    {
        // The menu sets the listener to exactly 0 or 1, so the halfway test tells off from on
        // without comparing floats for equality.
        if (AudioListener.Volume > 0.5f)
        {
            SetText(SoundButtonText, "OFF");
            SoundManager.instance?.stopAmbientSound();
            AudioListener.Volume = 0f;
            // 1 stands for off and 2 for on. At creation only 1 mutes, so any other stored number
            // leaves the sound on.
            PreferenceStore.SetInt(Keys.SoundCheck, 1);
            return;
        }

        SetText(SoundButtonText, "ON");
        AudioListener.Volume = 1f;
        SoundManager.instance?.stopAmbientSound();
        PreferenceStore.SetInt(Keys.SoundCheck, 2);
    }

    /// <summary>The music and ambience level: one step down per press, from 0 back to full.</summary>
    public void MusicVolume() => StepVolume(AudioBus.Music, musicVolumeText, "MUSIC");

    public void EffectsVolume() => StepVolume(AudioBus.Effects, effectsVolumeText, "EFFECTS");

    public void EngineVolume() => StepVolume(AudioBus.Engine, engineVolumeText, "ENGINE");

    public void Controls()
    {
        // The old position picks the case while the counter already points to the next one; the
        // last case sets it back to 0. The stored type is one higher than the position, so
        // position 1 stores 2, the accelerometer.
        var taken = counter;
        counter++;
        switch (taken)
        {
            case 0:
                PreferenceStore.SetInt(Keys.ControlType, 1);
                SetText(ControlsButtonText, "STEERING WHEEL");
                break;
            case 1:
                PreferenceStore.SetInt(Keys.ControlType, 2);
                SetText(ControlsButtonText, "ACCELEROMETER");
                break;
            case 2:
                PreferenceStore.SetInt(Keys.ControlType, 3);
                SetText(ControlsButtonText, "L/R ARROWS");
                counter = 0;
                break;
        }
    }

    /// <summary>
    /// Toggle's result must be assigned back to the field. Without that, the next press would start
    /// from the old value and store the same number again.
    /// </summary>
    public void SideObjects() => sideobjects = Toggle(sideobjects, SideObjectsPref, ShowSideObjects);

    public void Fps() => lockFps = Toggle(lockFps, FpsLock, ShowFps);

    public void Vsync() => vsync = Toggle(vsync, VsyncPref, ShowVsync);

    public void Fog() => fog = Toggle(fog, FogOnOFF, ShowFog);

    public void Vegetation() => terrain = Toggle(terrain, VegetationOnOFF, ShowVegetation);

    public void GearMode() => gearMode = Toggle(gearMode, Keys.GearMode, ShowGearMode);

    public void ColorFX() => colorFX = Toggle(colorFX, ColorFXPref, ShowColorFX);

    public void Asphalt() => asphalt = Toggle(asphalt, AsphaltPref, ShowAsphalt);

    public void MultiGrass()
    {
        // Stored values run 0, 1, 2, 3 and back to 0, which the player sees as MED, HIGH, OFF, LOW
        // and MED again.
        var taken = grassCounter;
        grassCounter++;
        switch (taken)
        {
            case 0:
                PreferenceStore.SetInt(GrassPref, 1);
                break;
            case 1:
                PreferenceStore.SetInt(GrassPref, 2);
                break;
            case 2:
                PreferenceStore.SetInt(GrassPref, 3);
                break;
            case 3:
                PreferenceStore.SetInt(GrassPref, 0);
                grassCounter = 0;
                break;
            default:
                return;
        }

        // Repeats the value just stored: position 1 stored 2 and shows OFF, while position 3
        // wrapped round to 0 and shows MED.
        ShowGrass(taken == 3 ? 0 : taken + 1);
    }

    public void openPrivacy()
    {
        // The consent may have been given over this very menu since it was created.
        dateAndTime = PreferenceStore.GetString(DateAndTimePref);
        SetText(firstText, "ON " + dateAndTime + " YOU AGREED TO THIS DIALOG");
        privacyPanel?.SetActive(true);
    }

    public void closePrivacy() => privacyPanel?.SetActive(false);

    public void openPrivacyPolicy() => LinkOpener.Open(AdConfig.PrivacyUrl);

    public void openTOS() => LinkOpener.Open(AdConfig.TermsUrl);

    protected override void OnCreated()
    {
        // Time scale, volume and pause are global, so whatever they held before this menu appeared
        // is replaced. The volume has to be set before the mute test below, or a stored mute would
        // be undone.
        Platform.Time.Scale = 1f;
        AudioListener.Volume = 1f;
        AudioListener.Pause = false;

        soundcheck = PreferenceStore.GetInt(Keys.SoundCheck);
        ShowVolumes();
        dateAndTime = PreferenceStore.GetString(DateAndTimePref);
        SetText(firstText, "ON " + dateAndTime + " YOU AGREED TO THIS DIALOG");
        if (soundcheck == 1)
        {
            AudioListener.Volume = 0f;
            SoundManager.instance?.stopAmbientSound();
            SetText(SoundButtonText, "OFF");
        }

        fog = PreferenceStore.GetInt(FogOnOFF) == 1;
        ShowFog(fog);
        sideobjects = PreferenceStore.GetInt(SideObjectsPref) == 1;
        ShowSideObjects(sideobjects);
        // This and vsync are read through FrameRateDefaults instead of being compared with 1 here,
        // though their buttons store plain 1 or 0 under the same kind of key as the others.
        lockFps = FrameRateDefaults.FpsLock(Engine.Prefs);
        ShowFps(lockFps);
        vsync = FrameRateDefaults.Vsync(Engine.Prefs);
        ShowVsync(vsync);
        gearMode = PreferenceStore.GetInt(Keys.GearMode) == 1;
        ShowGearMode(gearMode);
        terrain = PreferenceStore.GetInt(VegetationOnOFF) == 1;
        ShowVegetation(terrain);

        controlsPref = PreferenceStore.GetInt(Keys.ControlType);
        // Sets the counter to the choice after the stored one: 1 gives 1, 2 gives 2, and 3 gives
        // 0, since the arrows are last. Another number leaves counter and caption as they were.
        switch (controlsPref)
        {
            case 3:
                counter = 0;
                SetText(ControlsButtonText, "L/R ARROWS");
                break;
            case 1:
                counter = 1;
                SetText(ControlsButtonText, "STEERING WHEEL");
                break;
            case 2:
                counter = 2;
                SetText(ControlsButtonText, "ACCELEROMETER");
                break;
        }

        colorFX = PreferenceStore.GetInt(ColorFXPref) == 1;
        ShowColorFX(colorFX);
        asphalt = PreferenceStore.GetInt(AsphaltPref) == 1;
        ShowAsphalt(asphalt);

        grassPref = PreferenceStore.GetInt(GrassPref);
        // A value outside 0 to 3 has no caption, so counter and button stay untouched.
        if (grassPref is >= 0 and <= 3)
        {
            grassCounter = grassPref;
            ShowGrass(grassPref);
        }
    }

    /// <summary>
    /// Takes the current value and returns its opposite. With fog false it stores 1, paints the
    /// button OFF in green and returns true.
    /// </summary>
    private static bool Toggle(bool on, string key, Action<bool> show)
    {
        // The value is stored before the caption changes.
        var next = !on;
        PreferenceStore.SetInt(key, next ? 1 : 0);
        show(next);
        return next;
    }

    /// <summary>
    /// Captions are optional; a menu built without one still stores its settings.
    /// </summary>
    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.Value = value;
        }
    }

    private static void Paint(Button? b, Text? t, string caption, Color color)
    {
        SetText(t, caption);
        if (b?.Image is { } image)
        {
            image.Color = color;
            // Clears the second colour so that the image shows just the state colour.
            image.BottomColor = null;
        }
    }

    private void ShowFog(bool off) => Paint(fogButton, fogButtonText, off ? "OFF" : "ON", off ? Green : Red);

    private void ShowSideObjects(bool off) => Paint(sideobjectsButton, sideobjectsButtonText, off ? "OFF" : "ON", off ? Green : White);

    /// <summary>
    /// True is the higher rate here, so a stored 1 means 60.
    /// </summary>
    private void ShowFps(bool sixty) => Paint(fpsButton, fpsButtonText, sixty ? "60" : "30", sixty ? White : Green);

    private void ShowVsync(bool on) => Paint(vsyncButton, vsyncButtonText, on ? "ON" : "OFF", on ? White : Green);

    private void ShowVegetation(bool off) => Paint(terrainButton, terrainButtonText, off ? "OFF" : "ON", off ? Green : White);

    private void ShowGearMode(bool semi) => SetText(gearButtonText, semi ? "SEMI - AUTOMATIC" : "AUTOMATIC");

    private void ShowColorFX(bool off) => Paint(colorFXButton, colorFXText, off ? "OFF" : "ON", off ? Green : Red);

    /// <summary>
    /// Both states are green; only the caption tells them apart.
    /// </summary>
    private void ShowAsphalt(bool forced) => Paint(asphaltButton, asphaltText, forced ? "NO BUG" : "STANDARD", Green);

    /// <summary>
    /// The numbers are not in order of density: 2 is OFF and 3 is LOW. Code that reads the setting
    /// must not compare them as larger or smaller.
    /// </summary>
    private void ShowGrass(int value)
    {
        switch (value)
        {
            case 0:
                Paint(grassButton, grassText, "MED", White);
                break;
            case 1:
                Paint(grassButton, grassText, "HIGH", Red);
                break;
            case 2:
                Paint(grassButton, grassText, "OFF", Green);
                break;
            case 3:
                Paint(grassButton, grassText, "LOW", White);
                break;
        }
    }
}
