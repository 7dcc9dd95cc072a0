/*
 * Checks the gear text next to the speed, both the plain conversion of a number to text and the
 * display in a running level. The gearbox mode is seeded into the store before the level loads,
 * since it decides the size of the figures. The driver must be put in the truck first, and time
 * has to pass after each shift before the text is read.
 */
using Haulway.Game.level;
using Haulway.Game.state;
using Haulway.Platform.UI;
using Xunit;

namespace Haulway.Tests.Driving;

/// <summary>The gear beside the speed: large where the player shifts, small with the automatic gearbox.</summary>
[Collection("Engine")]
public sealed class GearReadoutTests
{
    /// <summary>
    /// Every negative gear reads R, not just -1, as the case of -3 shows.
    /// </summary>
    [Theory]
    [InlineData(-1, "R")]
    [InlineData(0, "N")]
    [InlineData(1, "1")]
    [InlineData(6, "6")]
    [InlineData(-3, "R")]
    public void Gears_are_written_R_N_and_their_number(int gear, string text) => Assert.Equal(text, SpeedReadout.GearText(gear));

    [Fact]
    public void With_the_semi_automatic_gearbox_the_hud_follows_each_shift_in_large_figures()
    {
        using var level = new DrivingLevel(vehicle: 5, seed: p => p.SetInt(Keys.GearMode, 1));
        level.Switcher.driveTruck();
        level.Run(10);
        var gear = DrivingLevel.Find("GearText").GetComponent<Text>()!;
        Assert.Equal("1", gear.Value);
        Assert.Equal(SpeedReadout.SemiAutomaticGearSize, gear.FontSize);

        level.Truck.ShiftDown();
        level.RunSeconds(1f);
        // One shift down from first may end in neutral or in reverse, so the letter is taken from
        // the truck's real gear. The next check rules out a readout that never moved.
        Assert.Equal(level.Truck.Gear < 0 ? "R" : "N", gear.Value);
        Assert.NotEqual("1", gear.Value);
        level.Truck.ShiftUp();
        level.RunSeconds(1f);
        // A second shift up is needed in case the truck was in reverse, since the first would then
        // only reach neutral.
        level.Truck.ShiftUp();
        level.RunSeconds(1f);
        Assert.Equal(SpeedReadout.GearText(level.Truck.Gear), gear.Value);
        Assert.True(level.Truck.Gear >= 1);
    }

    [Fact]
    public void With_the_automatic_gearbox_the_gear_is_shown_smaller()
    {
        using var level = new DrivingLevel(vehicle: 5, seed: p => p.SetInt(Keys.GearMode, 0));
        level.Switcher.driveTruck();
        level.Run(10);
        var gear = DrivingLevel.Find("GearText").GetComponent<Text>()!;
        // The automatic gearbox picks the gear itself, so the expected text comes from the truck
        // and not from a fixed number.
        Assert.Equal(SpeedReadout.GearText(level.Truck.Gear), gear.Value);
        Assert.Equal(SpeedReadout.AutomaticGearSize, gear.FontSize);
    }
}
