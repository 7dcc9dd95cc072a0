/*
 * Compares measured driving figures of the level vehicles with fixed ranges and with one another.
 * HandlingTrack.Measure supplies the figures for a vehicle number, with or without cargo, and
 * HandlingTrack.Table turns them into rows used as failure messages.
 */
using Haulway.Game.scenes.level;
using Xunit;

namespace Haulway.Tests.Vehicles;

/// <summary>The level vehicles, each built as the level builds it and driven by input scripts on flat ground.</summary>
[Collection("Engine")]
public sealed class HandlingTests
{
    [Fact]
    public void The_loaded_truck_drives_like_a_loaded_truck_and_its_load_matters()
    {
        var loaded = HandlingTrack.Measure(0);
        var empty = HandlingTrack.Measure(0, cargo: false);
        var rows = string.Join("\n", HandlingTrack.Table([loaded, empty]));

        Assert.InRange(loaded.ZeroTo50Seconds, 7f, 11f);
        Assert.InRange(loaded.TopSpeedKmh, 90f, 110f);
        Assert.InRange(loaded.BrakeFromKmh, 58f, 62f);
        Assert.InRange(loaded.BrakeMetres, 25f, 40f);
        Assert.True(loaded.GrassCoastLossKmh >= 15f, rows);

        // The same truck without its cargo: quicker away and shorter to stop.
        Assert.True(empty.ZeroTo50Seconds < loaded.ZeroTo50Seconds * 0.93f, rows);
        // The ratio demands a clear margin: if the loaded truck stops in 30 m, the empty one must
        // need less than 28.5 m.
        Assert.True(empty.BrakeMetres < loaded.BrakeMetres * 0.95f, rows);
    }

    [Fact]
    public void A_tall_load_leans_the_truck_further_in_a_bend_than_a_flat_one()
    {
        var flat = HandlingTrack.Measure(2);
        var tall = HandlingTrack.Measure(4);
        var empty = HandlingTrack.Measure(0, cargo: false);
        var rows = string.Join("\n", HandlingTrack.Table([flat, tall, empty]));
        Assert.InRange(tall.BendKmh, 35f, 50f);
        Assert.True(flat.BendRollDegrees > 0.2f, rows);
        // The expected order of roll is empty, flat, tall; at 2 degrees for the flat load, the
        // tall one must exceed 2.08.
        Assert.True(tall.BendRollDegrees > flat.BendRollDegrees * 1.04f, rows);
        Assert.True(flat.BendRollDegrees > empty.BendRollDegrees, rows);
    }

    [Fact]
    public void The_bonus_truck_pulls_through_its_gears_like_a_car()
    {
        var car = HandlingTrack.Measure(5);
        var rows = string.Join("\n", HandlingTrack.Table([car]));
        // Timed to 100 km/h, where the loaded truck is timed to 50.
        Assert.InRange(car.ZeroTo100Seconds, 8f, 14f);
        Assert.True(car.TopSpeedKmh > 140f, rows);
        Assert.True(car.GrassCoastLossKmh >= 15f, rows);
    }
}
