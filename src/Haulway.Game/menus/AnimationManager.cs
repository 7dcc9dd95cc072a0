/*
 * Gives menu code one parameterless method per camera move, each passing a request to the shared
 * animator. The trigger hashes are computed when the component is constructed, so they are ready
 * before anim is assigned. Nothing here tracks which stage the camera is at, so the caller has to
 * choose the method that fits the current one.
 */
using Haulway.Platform;
using Haulway.Platform.Animation;

namespace Haulway.Game.menus;

/// <summary>Moves the menu camera between the stage positions by firing its animator's triggers.</summary>
public sealed class AnimationManager : Component
{
    /// <summary>
    /// A state name handed straight to Play, unlike the names below, which are hashed and fired as
    /// triggers.
    /// </summary>
    public const string LevelsState = "Levels";

    /// <summary>
    /// While this is null every play method does nothing and reports nothing.
    /// </summary>
    public Animator? anim;

    // Worked out once: every press would otherwise hash the name again.
    public readonly int toCar = Animator.StringToHash("ToCar");
    /// <summary>
    /// These strings have to match the animator's trigger names exactly; the compiler cannot catch
    /// a mismatch.
    /// </summary>
    public readonly int toSettingsFromCar = Animator.StringToHash("ToSettingsFromCar");
    public readonly int toMenuFromVehicle = Animator.StringToHash("ToMenuFromVehicle");
    public readonly int toSettingsFromMenu = Animator.StringToHash("ToSettingsFromMenu");
    public readonly int toLevelSelect = Animator.StringToHash("ToLevelSelect");
    public readonly int toCarFromLevel = Animator.StringToHash("ToCarFromLevel");
    public readonly int toMenuFromLevel = Animator.StringToHash("ToMenuFromLevel");
    public readonly int toSettingsFromLevel = Animator.StringToHash("ToSettingsFromLevel");
    public readonly int toMenuFromSettings = Animator.StringToHash("ToMenuFromSettings");
    public readonly int toCarFromSettings = Animator.StringToHash("ToCarFromSettings");
    public readonly int toExit = Animator.StringToHash("ToExit");
    public readonly int toMenuFromExit = Animator.StringToHash("ToMenuFromExit");

    /// <summary>
    /// Plays the Levels state directly instead of setting a trigger, so it differs from
    /// playLevelSelect, which fires toLevelSelect.
    /// </summary>
    public void playLevelSelectAnim() => anim?.Play(LevelsState);

    public void playToCar() => anim?.SetTrigger(toCar);

    public void playToSettingsFromCar() => anim?.SetTrigger(toSettingsFromCar);

    public void playToMenuFromVehicle() => anim?.SetTrigger(toMenuFromVehicle);

    public void playToSettingsFromMenu() => anim?.SetTrigger(toSettingsFromMenu);

    public void playLevelSelect() => anim?.SetTrigger(toLevelSelect);

    public void playToCarFromLevel() => anim?.SetTrigger(toCarFromLevel);

    public void playToMenuFromLevel() => anim?.SetTrigger(toMenuFromLevel);

    public void playToSettingsFromLevel() => anim?.SetTrigger(toSettingsFromLevel);

    public void playToMenuFromSettings() => anim?.SetTrigger(toMenuFromSettings);

    public void playToCarFromSettings() => anim?.SetTrigger(toCarFromSettings);

    public void playToExit() => anim?.SetTrigger(toExit);

    public void playToMenuFromExit() => anim?.SetTrigger(toMenuFromExit);
}
