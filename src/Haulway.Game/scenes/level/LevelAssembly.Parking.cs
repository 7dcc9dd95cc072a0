using System.Numerics;
using Haulway.Game.level;
using Haulway.Game.scenes.menu;
using Haulway.Platform;
using Haulway.Platform.Controls;
using Haulway.Platform.Rendering;
using Haulway.Platform.UI;
using Haulway.Platform.Vehicles;

namespace Haulway.Game.scenes.level;

/// <summary>The parts of a level that is driven car after car with nobody on foot: the parking missions.</summary>
internal sealed partial class LevelAssembly
{
    /// <summary>The status line of a parking mission, made by <see cref="AddParkingControls"/>.</summary>
    public Text? ParkingInfo { get; private set; }

    /// <summary>The camera rig, starting behind <paramref name="firstCar"/>; made before the mission so the mission can hand it on.</summary>
    public void AddCameraBehind(SceneObject firstCar, float farClip)
    {
        new SceneObject("FixedCameraRig").AddComponent<FixedCameraRig>();
        var rig = new SceneObject("CameraRig");
        rig.Transform.Position = firstCar.Transform.Position - (firstCar.Transform.Forward * 7f) + new Vector3(0, 2.5f, 0);
        var pivot = new SceneObject("Pivot", rig);
        var camObject = new SceneObject("Main Camera", pivot);
        Camera = camObject.AddComponent<Camera>();
        Camera.FieldOfView = 60f;
        Camera.FarClip = farClip;
        var view = camObject.AddComponent<ViewDistance>();
        view.Camera = Camera;
        view.Longest = farClip;
        Follow = rig.AddComponent<FollowCamera>();
        Follow.cam = Camera;
        Follow.pivot = pivot;
        Follow.playerCar = firstCar.Transform;
    }

    /// <summary>
    /// The HUD, the driving controls (no getting out: the cars are handed over by the mission) and the
    /// in-level menus. <paramref name="driven"/> names the car whose speed is shown.
    /// </summary>
    public void AddParkingControls(Func<Vehicle?> driven)
    {
        var bridge = new SceneObject("ControlBridge").AddComponent<ControlKeyboardBridge>();
        var root = AddHudTop(driven);

        // Under the arrow and the objective line, as the road levels' messages are.
        ParkingInfo = UiKit.Label(root, "ParkingInfoText", "", 0.5f, 0f, new Vector2(0, 226), new Vector2(900, 60), 40f, UiKit.Accent);
        ParkingInfo.Outline = true;
        FinishManager.finishInfoText = UiKit.Label(root, "FinishInfoText", "", 0.5f, 0f, new Vector2(0, 280), new Vector2(800, 100), 36f, Color.White);
        FinishManager.finishInfoText.Outline = true;

        Ui = LevelControlsUi.Build(root, bridge, null, Follow);
        Objective = LevelGuidanceUi.Build(root, null, bridge, Follow.cam?.Transform ?? Follow.Transform);
        Objective.driven = () => driven()?.Transform.Position;

        // Always at the wheel: the driving panel shows, the walking panel and the way out do not.
        var truckUI = SceneObject.Find("TruckUI");
        var characterUI = SceneObject.Find("CharacterUI");
        characterUI?.SetActive(false);
        truckUI?.SetActive(true);
        Ui.Exit.SceneObject.SetActive(false);
        Ui.Enter.SceneObject.SetActive(false);
        if (SceneObject.Find("DriveHint")?.GetComponent<Text>() is { } hint)
        {
            hint.Value = "W/S gas, brake   A/D steer   Space handbrake   Shift boost   C camera";
        }

        var speedSource = bridge.SceneObject.AddComponent<DrivenSpeedSource>();
        speedSource.bridge = bridge;
        speedSource.driven = driven;
        BuildMenuPanel(Menus);
    }
}
