/*
 * Follows the menu from screen to screen by button clicks and checks the visible canvas, the
 * camera pose, the vehicles, the pages and the frame cost. Tests press buttons through MenuHarness
 * and let camera moves finish with Settle before comparing with a pose. Pose turns an entry of
 * MainMenuStage.Poses into a position and rotation, AssertCameraAt compares the camera with it,
 * and AssertOnly checks that a single canvas is active.
 */
using System.Numerics;
using Haulway.Game.scenes.menu;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class MenuNavigationTests
{
    /// <summary>
    /// AssertOnly expects exactly one of these to be active. MainPanel and ExitPanel are left out,
    /// since they swap while MainMenuCanvas stays active.
    /// </summary>
    private static readonly string[] Screens = ["MainMenuCanvas", "LevelSelectCanvas", "GarageCanvas", "KeysCanvas", "SettingsCanvas"];

    public static TheoryData<string, string, string, bool?, bool?> Routes => new()
    {
        // route of presses from the main screen, screen shown, camera state, then MainVehicle and SelectionVehicle (null = as before)
        { "PlayButton", "LevelSelectCanvas", "Levels", null, null },
        { "GarageButton", "GarageCanvas", "Garage", null, true },
        { "SettingsButton", "SettingsCanvas", "Settings", null, null },
        { "GarageButton,KeysButton", "KeysCanvas", "Garage", false, false },
        { "GarageButton,KeysButton,KeysBackButton", "GarageCanvas", "Garage", false, true },
        { "GarageButton,KeysButton,KeysBackButton,GarageMenuButton", "MainMenuCanvas", "Menu", true, true },
        { "GarageButton,GarageSettingsButton", "SettingsCanvas", "Settings", null, true },
        { "GarageButton,GaragePlayButton", "LevelSelectCanvas", "Levels", null, true },
        { "PlayButton,LevelsGarageButton", "GarageCanvas", "Garage", null, true },
        { "PlayButton,LevelsSettingsButton", "SettingsCanvas", "Settings", null, null },
        { "PlayButton,LevelsMenuButton", "MainMenuCanvas", "Menu", true, null },
        { "SettingsButton,SettingsMenuButton", "MainMenuCanvas", "Menu", true, null },
        { "SettingsButton,SettingsGarageButton", "GarageCanvas", "Garage", null, true },
        { "SettingsButton,SettingsPlayButton", "LevelSelectCanvas", "Levels", null, null },
    };

    [Fact]
    public void The_menu_opens_on_the_main_screen_at_60_fps_without_vsync_whatever_is_stored()
    {
        using var h = new MenuHarness(p =>
        {
            // Stored against what the test expects, to show that the menu sets its own frame rate
            // and vsync. A NextLevel of 2 must neither open the level map nor be changed; 1 is the
            // value that does.
            p.SetInt("FpsLock", 0);
            p.SetInt("Vsync", 1);
            p.SetInt("NextLevel", 2);
        });

        AssertOnly("MainMenuCanvas");
        Assert.True(MenuHarness.Shown("MainPanel"));
        Assert.False(MenuHarness.Shown("ExitPanel"));
        Assert.Equal(60, h.Engine.Render.Quality.TargetFrameRate);
        Assert.Equal(0, h.Engine.Render.Quality.VSyncCount);
        Assert.Equal(2, h.Prefs.GetInt("NextLevel"));
        Assert.Equal("Menu", h.CameraAnimator.CurrentState!.Name);
        AssertCameraAt("Menu");
    }

    [Fact]
    public void Coming_back_for_the_next_level_opens_the_level_map_with_the_camera_already_there()
    {
        using var h = new MenuHarness(p => p.SetInt("NextLevel", 1));

        AssertOnly("LevelSelectCanvas");
        // The request is used up on opening, which is why the second Open below lands on the main
        // screen.
        Assert.Equal(0, h.Prefs.GetInt("NextLevel"));
        Assert.Equal("Levels", h.CameraAnimator.CurrentState!.Name);
        // The camera must be put in place at once, not sent there by a move from the menu pose.
        Assert.False(h.CameraAnimator.IsInTransition);
        AssertCameraAt("Levels");

        // The next visit is an ordinary one.
        h.Open();
        AssertOnly("MainMenuCanvas");
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void Each_button_switches_the_screen_moves_the_camera_and_shows_the_right_vehicles(string route, string screen, string cameraState, bool? mainVehicle, bool? selectionVehicle)
    {
        using var h = new MenuHarness();
        var main = MenuHarness.Obj("MainVehicle");
        var selection = MenuHarness.Obj("SelectionVehicle");
        // Noted before the first press, because null in the route table means that the vehicle
        // stays as it was here.
        var mainBefore = main.ActiveSelf;
        var selectionBefore = selection.ActiveSelf;
        foreach (var button in route.Split(','))
        {
            h.Press(button);
            // Waits for the camera after each press, so the next move starts from rest and the
            // last pose can be compared closely.
            h.Settle();
        }

        AssertOnly(screen);
        Assert.Equal(cameraState, h.CameraAnimator.CurrentState!.Name);
        AssertCameraAt(cameraState);
        Assert.Equal(mainVehicle ?? mainBefore, main.ActiveSelf);
        Assert.Equal(selectionVehicle ?? selectionBefore, selection.ActiveSelf);
    }

    [Fact]
    public void The_camera_moves_smoothly_and_only_while_the_move_lasts()
    {
        using var h = new MenuHarness();
        var cam = MenuHarness.Obj("Main Camera").Transform;
        var start = cam.Position;
        // The target comes from the stage's own pose table, so the test follows if the garage pose
        // is changed.
        var end = Pose("Garage").Position;
        h.Press("GarageButton");
        var last = 0f;
        var steps = 0;
        while (h.CameraAnimator.IsInTransition)
        {
            // Progress along the way never goes back and never jumps by more than a small part of it.
            var done = Vector3.Distance(start, cam.Position) / Vector3.Distance(start, end);
            // Progress is the share of the straight way already covered, from 0 to 1. Each frame
            // may add up to 0.06 and lose no more than a rounding error, so a cut straight to the
            // target would fail.
            Assert.InRange(done, last - 1e-4f, last + 0.06f);
            last = done;
            h.Run(1);
            steps++;
        }

        // Each step is 1/60 s, so 0.05 s allows the move to last three frames more or less than
        // MoveSeconds.
        Assert.InRange(steps * MenuHarness.Frame, MainMenuStage.MoveSeconds - 0.05, MainMenuStage.MoveSeconds + 0.05);
        AssertCameraAt("Garage");
    }

    [Fact]
    public void Leaving_the_garage_or_the_map_puts_them_back_on_their_first_page_and_the_key_screen_keeps_the_garage_page()
    {
        // Opens all levels, so the stored progress does not stand in the way on either page of the
        // map.
        using var h = new MenuHarness(p => p.SetInt("FinishedLevelID", 530));
        h.Press("GarageButton");
        h.Press("GarageRightButton");
        h.Press("GarageRightButton");
        Assert.Equal(2, h.Garage.counter);
        h.Press("KeysButton");
        h.Press("KeysBackButton");
        // The trip to the key screen and back must keep page 2, while leaving by GaragePlayButton
        // below resets it to 0.
        Assert.Equal(2, h.Garage.counter);
        Assert.True(MenuHarness.Shown("GarageVehicle2"));

        h.Press("GaragePlayButton");
        Assert.Equal(0, h.Garage.counter);
        Assert.True(MenuHarness.Obj("GarageVehicle0").ActiveSelf);
        Assert.False(MenuHarness.Obj("GarageVehicle2").ActiveSelf);

        h.Press("LevelsRightButton");
        Assert.Equal(1, h.Levels.counter);
        Assert.True(MenuHarness.Shown("Level11Button"));
        h.Press("LevelsGarageButton");
        Assert.Equal(0, h.Levels.counter);
        // The map has been left by now, so ActiveSelf is read: it tells the button's own state
        // whatever its parents do.
        Assert.True(MenuHarness.Obj("Level1Button").ActiveSelf);
        Assert.False(MenuHarness.Obj("Level11Button").ActiveSelf);
    }

    [Fact]
    public void The_exit_panel_asks_first_and_no_returns_to_the_main_panel_with_nothing_else_changed()
    {
        using var h = new MenuHarness();
        h.Press("ExitButton");
        Assert.False(MenuHarness.Shown("MainPanel"));
        Assert.True(MenuHarness.Shown("ExitPanel"));
        h.Settle();
        Assert.Equal("Exit", h.CameraAnimator.CurrentState!.Name);

        h.Press("ExitNoButton");
        h.Settle();
        Assert.True(MenuHarness.Shown("MainPanel"));
        Assert.False(MenuHarness.Shown("ExitPanel"));
        // The main canvas was active all along; only the two panels inside it changed places.
        AssertOnly("MainMenuCanvas");
        AssertCameraAt("Menu");
        // Opening the panel and answering no must not ask for a quit; that follows only from
        // ExitYesButton.
        Assert.False(h.Engine.QuitRequested);

        h.Press("ExitButton");
        h.Press("ExitYesButton");
        Assert.True(h.Engine.QuitRequested);
    }

    [Fact]
    public void Buttons_show_hover_and_press_and_play_the_click()
    {
        using var h = new MenuHarness();
        var play = MenuHarness.Find<Button>("PlayButton");
        h.Engine.PrepareDraw();
        // The pointer goes through three states at the same spot: over the button (tint above 1),
        // pressed (tint below 1) and released, which makes the click.
        h.Engine.Input.SetPointer(play.ScreenRect.Center, false);
        h.Run(1);
        Assert.True(play.IsHovered);
        Assert.True(play.Tint > 1f);
        h.Engine.Input.SetPointer(play.ScreenRect.Center, true);
        h.Run(1);
        Assert.True(play.IsPressed);
        Assert.True(play.Tint < 1f);

        var clicks = 0;
        void Count(Button b)
        {
            // The event is the process's; other tests' engines click too.
            if (b.Engine == h.Engine)
            {
                clicks++;
            }
        }

        // Added after the press, so the one click counted comes from the release. The finally
        // block takes the handler off the static event even if the frame throws, so later tests
        // are not counted here.
        Button.AnyClicked += Count;
        try
        {
            h.Engine.Input.SetPointer(play.ScreenRect.Center, false);
            h.Run(1);
        }
        finally
        {
            Button.AnyClicked -= Count;
        }

        Assert.Equal(1, clicks);
        AssertOnly("LevelSelectCanvas");
        var sound = Haulway.Game.audio.SoundManager.instance!;
        Assert.NotNull(sound);
        // Exactly one sound must be playing: the click is neither missing nor doubled.
        Assert.Equal(1, sound.audioSource1!.OneShotsPlaying);
        Assert.True(sound.audioSource1.Volume > 0.1f, "the click plays at no volume");
    }

    [Fact]
    public void A_menu_frame_allocates_nothing_while_idle_or_while_the_camera_moves()
    {
        using var h = new MenuHarness();
        // Two seconds of warm-up let one-time allocations happen before the measuring starts.
        h.Run(120);
        Assert.True(AllocatedPerFrame(h, 60) < 1, "idle");

        h.Press("GarageButton");
        // The first frames after the press may allocate for the screen change, so they are kept
        // out of the measurement. The move must still be running before and after the 30 measured
        // frames, or they would partly count idle ones.
        h.Run(5);
        Assert.True(h.CameraAnimator.IsInTransition);
        Assert.True(AllocatedPerFrame(h, 30) < 1, "moving");
        Assert.True(h.CameraAnimator.IsInTransition);
    }

    private static double AllocatedPerFrame(MenuHarness h, int frames)
    {
        // Counts this thread's allocations only. The division is done in double, so 30 bytes over
        // 60 frames give 0.5 and not 0; a limit of 1 therefore allows less than one byte a frame
        // on average.
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.Run(frames);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames;
    }

    private static (Vector3 Position, Quaternion Rotation) Pose(string state)
    {
        // The table holds a position and a point to look at, so the rotation is worked out from
        // the direction between them. An unknown state throws, which keeps a misspelt name from
        // passing as a pose.
        foreach (var (name, position, lookAt) in MainMenuStage.Poses)
        {
            if (name == state)
            {
                return (position, Haulway.Game.level.ChaseCamera.LookRotation(Vector3.Normalize(lookAt - position)));
            }
        }

        throw new ArgumentException(state);
    }

    private static void AssertCameraAt(string state)
    {
        var cam = MenuHarness.Obj("Main Camera").Transform;
        var (position, rotation) = Pose(state);
        Assert.True(Vector3.Distance(position, cam.Position) < 1e-3f, $"camera at {cam.Position}, {state} is at {position}");
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle between them, so 0.99999 allows about half a
        // degree.
        Assert.True(MathF.Abs(Quaternion.Dot(rotation, cam.Rotation)) > 0.99999f, $"camera turned away from {state}");
    }

    private static void AssertOnly(string screen)
    {
        foreach (var s in Screens)
        {
            // Checks each canvas both ways, so a screen left open behind the right one fails too.
            Assert.True(MenuHarness.Obj(s).ActiveSelf == (s == screen), $"{s} should be {(s == screen ? "shown" : "hidden")}");
        }
    }
}
