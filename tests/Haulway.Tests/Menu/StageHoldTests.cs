using System.Numerics;
using Haulway.Game.rendering;
using Haulway.Game.scenes.menu;
using Xunit;

namespace Haulway.Tests.Menu;

/// <summary>
/// The menu's stage (the wall fan, the turntable) stands still behind a screen or dialog that covers it
/// and goes on from where it stopped when the cover closes.
/// </summary>
public sealed class StageHoldTests
{
    // One frame of the fan at the headless host's fixed step, in radians.
    private static readonly float FanStep = Rotator.DegreesPerSecond * (float)MenuHarness.Frame * MathF.PI / 180f;

    public static TheoryData<string, string> Covers => new()
    {
        // presses that open a cover (the camera has come to rest after each), presses that close it
        { "SettingsButton", "SettingsMenuButton" },
        { "SettingsButton,ControlsScreenButton", "ControlsBackButton,SettingsMenuButton" },
        { "SettingsButton,PrivacyButton", "ClosePrivacyButton,SettingsMenuButton" },
        { "GarageButton,KeysButton", "KeysBackButton" },
        { "GarageButton,GarageRightButton,BuyButton", "CloseNoMoneyButton" },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void The_fan_and_turntable_stand_still_behind_a_cover_and_go_on_from_there_when_it_closes(string open, string close)
    {
        using var h = new MenuHarness();
        var fan = MenuHarness.Obj("FanBlades").Transform;
        var table = MenuHarness.Obj("SelectionVehicle").Transform;
        foreach (var button in open.Split(','))
        {
            h.Press(button);
            h.Settle();
        }

        var fanHeld = fan.LocalRotation;
        var tableHeld = table.LocalRotation;
        h.Run(90);
        Assert.Equal(fanHeld, fan.LocalRotation);
        Assert.Equal(tableHeld, table.LocalRotation);

        // Closing a cover over another (controls over settings) keeps the stage held.
        var steps = close.Split(',');
        foreach (var button in steps[..^1])
        {
            h.Press(button);
            h.Settle();
            Assert.Equal(fanHeld, fan.LocalRotation);
        }

        // The last press closes the cover: the fan turns on by one frame's step a frame, from the held angle.
        h.Press(steps[^1]);
        var after = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            h.Run(1);
            after.Add(Angle(fanHeld, fan.LocalRotation));
        }

        Assert.InRange(after[0], FanStep * 0.5f, FanStep * 2.5f);
        for (var i = 1; i < after.Count; i++)
        {
            Assert.InRange(after[i] - after[i - 1], FanStep * 0.9f, FanStep * 1.1f);
        }
    }

    [Fact]
    public void The_main_menu_and_the_garage_keep_their_stage_moving_and_a_camera_move_plays_with_it_going()
    {
        using var h = new MenuHarness();
        var fan = MenuHarness.Obj("FanBlades").Transform;
        var table = MenuHarness.Obj("SelectionVehicle").Transform;
        var hold = MenuHarness.Find<StageHold>("StageHold");

        var before = fan.LocalRotation;
        h.Run(10);
        Assert.InRange(Angle(before, fan.LocalRotation), FanStep * 9.5f, FanStep * 10.5f);

        h.Press("GarageButton");
        h.Settle();
        Assert.False(hold.Held);
        var tableBefore = table.LocalRotation;
        h.Run(30);
        Assert.True(Angle(tableBefore, table.LocalRotation) > 0.05f);

        // Into the settings: the fan turns all the way while the camera travels, and stops on arrival.
        h.Press("GarageSettingsButton");
        var frames = 0;
        while (h.CameraAnimator.IsInTransition)
        {
            var was = fan.LocalRotation;
            h.Run(1);
            frames++;
            Assert.True(Angle(was, fan.LocalRotation) > FanStep * 0.5f, $"the fan stood still in frame {frames} of the camera move");
        }

        h.Run(1);
        Assert.True(hold.Held);
        var held = fan.LocalRotation;
        h.Run(5);
        Assert.Equal(held, fan.LocalRotation);
    }

    /// <summary>The angle between two rotations, in radians.</summary>
    private static float Angle(Quaternion a, Quaternion b)
    {
        var dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(dot);
    }
}
