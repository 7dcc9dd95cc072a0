/*
 * Checks the garage from paging to purchase to choice, including the bonus truck and money earned
 * from videos. A test fills the preferences before the menu opens, goes to a page with
 * OpenGarageAt, presses buttons, and compares the stored values, the fields of the garage and the
 * texts on screen, which have to agree. The garage has five pages, 0 to 4, but six vehicles: the
 * bonus truck is number 5 and is reached through the drive button on page 4. Buying and choosing
 * are separate steps with separate stored keys.
 */
using Haulway.Game.ads;
using Haulway.Game.menus;
using Haulway.Game.state;
using Haulway.Platform.Storage;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class GarageTests
{
    /// <summary>
    /// The boundary case: having exactly the price is enough. Slots 1 and 4 are the first and last
    /// pages that carry a price.
    /// </summary>
    [Theory]
    [InlineData(1, 8000)]
    [InlineData(4, 40000)]
    public void Money_equal_to_the_price_buys_the_vehicle_and_leaves_nothing(int slot, int price)
    {
        using var h = new MenuHarness(p => p.SetInt("Money", price));
        // Compares the row with the garage's own price first, so a changed price fails here and
        // not as a puzzling refusal to sell.
        Assert.Equal(price, PriceOf(h.Garage, slot));
        OpenGarageAt(h, slot);
        Assert.Equal("PRICE: $" + price, MenuHarness.TextOf("PriceText"));
        Assert.True(MenuHarness.Shown("LockIcon"));
        Assert.False(MenuHarness.Shown("SelectButton"));

        h.Press("BuyButton");
        Assert.Equal(0, h.Prefs.GetInt("Money"));
        Assert.Equal(1, h.Prefs.GetInt("Vehicle" + slot + "Unlocked"));
        Assert.Equal("$0", MenuHarness.TextOf("MoneyText"));
        Assert.True(MenuHarness.Shown("SelectButton"));
        Assert.False(MenuHarness.Shown("BuyButton"));
        Assert.False(MenuHarness.Shown("LockIcon"));
        Assert.Equal("", MenuHarness.TextOf("PriceText"));
        Assert.False(MenuHarness.Shown("NoMoneyDialog"));

        // Buying does not choose the vehicle.
        Assert.Equal(0, h.Prefs.GetInt("SelectedVehicle"));
    }

    /// <summary>
    /// 7999 is one short of the 8000 asked for slot 1. The negative amount goes into the caption
    /// unchanged, as $-50.
    /// </summary>
    [Theory]
    [InlineData(7999)]
    [InlineData(-50)] // a debt someone stored is shown as it is and never grows by a purchase
    public void Money_below_the_price_shows_the_notice_and_changes_nothing(int money)
    {
        using var h = new MenuHarness(p => p.SetInt("Money", money));
        Assert.Equal("$" + money, MenuHarness.TextOf("MoneyText"));
        OpenGarageAt(h, 1);
        h.Press("BuyButton");
        Assert.True(MenuHarness.Shown("NoMoneyDialog"));
        Assert.Equal(money, h.Prefs.GetInt("Money"));
        Assert.Equal(0, h.Prefs.GetInt("Vehicle1Unlocked"));
        Assert.Equal(0, h.Garage.vehicle1Unlocked);
        Assert.True(MenuHarness.Shown("BuyButton"));

        h.Press("CloseNoMoneyButton");
        Assert.False(MenuHarness.Shown("NoMoneyDialog"));
    }

    [Fact]
    public void A_purchase_writes_the_price_and_the_vehicle_in_one_commit()
    {
        var store = new Storage.CommitRecordingStore();
        using var h = new MenuHarness(p => p.SetInt("Money", 9000), store: store);
        OpenGarageAt(h, 1);
        h.Press("BuyButton");

        // Looks up the last commit that touched Money and expects the unlock in the same one. Were
        // they written separately, a stop in between could keep the one without the other. The
        // 1000 left is 9000 less the price of 8000.
        var commit = store.LastCommitOf("Money");
        Assert.NotNull(commit);
        Assert.Contains("Vehicle1Unlocked", commit);
        Assert.Equal(1000, store.GetInt("Money"));
    }

    [Fact]
    public void Paging_wraps_both_ways_shows_one_vehicle_turned_to_the_camera_and_the_drive_button_only_on_the_last()
    {
        // One unlocked vehicle in the middle tells owned pages from locked ones: the select button
        // must appear on page 0, which needs no unlocking, and on page 2.
        using var h = new MenuHarness(p => p.SetInt("Vehicle2Unlocked", 1));
        h.Press("GarageButton");
        var seen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            seen.Add(h.Garage.counter);
            AssertOnlyVehicle(h.Garage.counter);
            Assert.Equal(h.Garage.counter == 4, MenuHarness.Shown("DriveButton"));
            Assert.Equal(h.Garage.counter is 0 or 2, MenuHarness.Shown("SelectButton"));
            Assert.Equal("EARN: $" + PayOf(h.Garage, h.Garage.counter) + "+", MenuHarness.TextOf("EarnText"));
            h.Press("GarageRightButton");
        }

        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, seen);
        // Five steps to the right from page 0 pass page 4 and wrap to the start. The next press to
        // the left wraps the other way, from 0 to 4.
        Assert.Equal(0, h.Garage.counter);
        AssertOnlyVehicle(0);
        h.Press("GarageLeftButton");
        Assert.Equal(4, h.Garage.counter);
        h.Press("GarageLeftButton");
        Assert.Equal(3, h.Garage.counter);
        Assert.False(MenuHarness.Shown("DriveButton"));
        Assert.Equal("TIPPER", MenuHarness.TextOf("GarageSubtitle"));
    }

    [Fact]
    public void Choosing_stores_the_slot_and_its_pay_and_goes_on_to_the_level_map()
    {
        using var h = new MenuHarness(p => p.SetInt("Vehicle2Unlocked", 1));
        OpenGarageAt(h, 2);
        h.Press("SelectButton");
        Assert.Equal(2, h.Prefs.GetInt("SelectedVehicle"));
        Assert.Equal(h.Garage.transportMoney2, h.Prefs.GetInt("TransportMoney"));
        Assert.True(MenuHarness.Obj("LevelSelectCanvas").ActiveSelf);
        // Leaving for the level map also puts the garage back on its first page.
        Assert.Equal(0, h.Garage.counter);

        // The operation itself trusts the refresh to hide it on locked slots.
        h.Garage.counter = 3;
        h.Garage.selectVehicle();
        Assert.Equal(3, h.Prefs.GetInt("SelectedVehicle"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_garage_and_the_command_line_price_and_pay_each_vehicle_alike(int vehicle)
    {
        // The money is set to exactly the table's price, so ending at 0 proves that the garage
        // charges the same amount.
        var price = VehicleTable.Price(vehicle);
        using var h = new MenuHarness(p => p.SetInt("Money", price));
        if (vehicle == VehicleTable.BonusTruck)
        {
            OpenGarageAt(h, 4);
            h.Press("DriveButton");
            Assert.Equal("BUY LICENCE  $" + price, MenuHarness.TextOf("BuyLicenceButtonText"));
            h.Press("BuyLicenceButton");
            Assert.Equal(0, h.Prefs.GetInt("Money"));
            // Buying the licence closes the dialog without choosing the truck, so the drive button
            // is pressed a second time, now to select it.
            h.Press("DriveButton");
        }
        else
        {
            OpenGarageAt(h, vehicle);
            Assert.Equal("EARN: $" + VehicleTable.TransportMoney(vehicle) + "+", MenuHarness.TextOf("EarnText"));
            // Vehicle 0 is owned from the start and has no buy step.
            if (vehicle > 0)
            {
                Assert.Equal("PRICE: $" + price, MenuHarness.TextOf("PriceText"));
                h.Press("BuyButton");
                Assert.Equal(0, h.Prefs.GetInt("Money"));
            }

            h.Press("SelectButton");
        }

        // --vehicle K writes its choice through the table; it must match what the garage stored.
        var commandLine = new MemoryPreferenceStore();
        VehicleTable.WriteChoice(commandLine, vehicle);
        // Comparing with the plain number as well keeps the test from passing when the table and
        // the garage are wrong in the same way.
        Assert.Equal(vehicle, h.Prefs.GetInt("SelectedVehicle"));
        Assert.Equal(commandLine.GetInt("SelectedVehicle"), h.Prefs.GetInt("SelectedVehicle"));
        Assert.Equal(commandLine.GetInt("TransportMoney"), h.Prefs.GetInt("TransportMoney"));
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(4, false)]
    public void Finding_all_five_eggs_unlocks_the_bonus_truck_when_the_menu_opens(int eggs, bool unlocked)
    {
        // The eggs are stored as Egg1 to Egg5, so the loop counts from 1. With four, Egg5 is
        // missing and the truck must stay locked.
        using var h = new MenuHarness(p =>
        {
            for (var i = 1; i <= eggs; i++)
            {
                p.SetInt("Egg" + i, 1);
            }
        });
        Assert.Equal(unlocked ? 1 : 0, h.Prefs.GetInt("Vehicle5Unlocked"));
        Assert.Equal(unlocked ? 1 : 0, h.Garage.vehicle5Unlocked);
        // The unlock is already stored once the menu is open; the swap of tarp and truck is
        // checked after one more frame.
        h.Run(1);
        Assert.Equal(unlocked, MenuHarness.Obj("BonusTruck").ActiveSelf);
        Assert.Equal(!unlocked, MenuHarness.Obj("BonusTarp").ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_drive_button_of_a_locked_bonus_truck_explains_with_the_eggs_found(int eggs)
    {
        using var h = new MenuHarness(p =>
        {
            for (var i = 1; i <= eggs; i++)
            {
                p.SetInt("Egg" + i, 1);
            }
        });
        OpenGarageAt(h, 4);
        h.Press("DriveButton");
        Assert.True(MenuHarness.Shown("DriveCarDialog"));
        Assert.Equal(eggs + "/5", MenuHarness.TextOf("EggText"));
        // Explaining must not choose anything or leave the garage, so the stored vehicle stays 0
        // and the canvas stays active.
        Assert.Equal(0, h.Prefs.GetInt("SelectedVehicle"));
        Assert.True(MenuHarness.Obj("GarageCanvas").ActiveSelf);
        h.Press("CloseDriveDialogButton");
        Assert.False(MenuHarness.Shown("DriveCarDialog"));
    }

    [Fact]
    public void The_drive_licence_needs_the_money_then_the_drive_button_starts_the_bonus_truck()
    {
        // One dollar below the licence price, to test the edge of the refusal.
        using var h = new MenuHarness(p => p.SetInt("Money", 60000 - 1));
        OpenGarageAt(h, 4);
        h.Press("DriveButton");
        h.Press("BuyLicenceButton");
        Assert.True(MenuHarness.Shown("NoMoneyDialog"));
        // The refusal leaves the licence dialog open beneath the notice, which is why the buy
        // button can be pressed again once the notice is closed.
        Assert.True(MenuHarness.Shown("DriveCarDialog"));
        Assert.Equal(0, h.Prefs.GetInt("Vehicle5Unlocked"));
        h.Press("CloseNoMoneyButton");

        // Sets the garage's own field and not the preferences. The purchase spends from this field
        // and then writes the remainder, so 0 ends up stored.
        h.Garage.money = 60000;
        h.Press("BuyLicenceButton");
        Assert.Equal(0, h.Prefs.GetInt("Money"));
        Assert.Equal(1, h.Prefs.GetInt("Vehicle5Unlocked"));
        Assert.False(MenuHarness.Shown("DriveCarDialog"));

        h.Press("DriveButton");
        Assert.Equal(5, h.Prefs.GetInt("SelectedVehicle"));
        Assert.Equal(h.Garage.transportMoney5, h.Prefs.GetInt("TransportMoney"));
        Assert.True(MenuHarness.Obj("LevelSelectCanvas").ActiveSelf);
        // The level map is active at once, but the camera needs time to reach its Levels state.
        h.Settle();
        Assert.Equal("Levels", h.CameraAnimator.CurrentState!.Name);
    }

    [Fact]
    public void Every_refresh_hands_the_garage_money_to_the_video_bonus()
    {
        using var h = new MenuHarness(p => p.SetInt("Money", 9000));
        var bonus = RewardAdManager.instance!;
        // A deliberately wrong amount, so the 9000 found afterwards must have come from the
        // garage's refresh. After the purchase the bonus has to follow again: 9000 less 8000 is
        // 1000.
        bonus.money = 1;
        OpenGarageAt(h, 1);
        Assert.Equal(9000, bonus.money);
        h.Press("BuyButton");
        Assert.Equal(1000, bonus.money);
    }

    [Fact]
    public void A_video_bonus_paid_while_the_garage_is_open_is_money_the_garage_can_spend()
    {
        // 500 short of the first vehicle; the first video pays exactly 500.
        using var h = new MenuHarness(p => p.SetInt("Money", 7500));
        OpenGarageAt(h, 1);
        // Raising the flag stands in for a finished video; the reward is paid during the next
        // frame. 7500 plus 500 is 8000, and the garage's field must follow without the page being
        // reopened, or the purchase below would be refused.
        AdManager.instance!.giveReward = true;
        h.Run(1);
        Assert.Equal(8000, h.Prefs.GetInt("Money"));
        Assert.Equal(8000, h.Garage.money);

        h.Press("BuyButton");
        Assert.False(MenuHarness.Shown("NoMoneyDialog"));
        Assert.Equal(1, h.Prefs.GetInt("Vehicle1Unlocked"));
        Assert.Equal(0, h.Prefs.GetInt("Money"));
        Assert.Equal("$0", MenuHarness.TextOf("MoneyText"));
    }

    /// <summary>
    /// Counts presses from page 0, so slot must lie between 0 and 4. A 5 would wrap to page 0 and
    /// fail the closing assertion.
    /// </summary>
    internal static void OpenGarageAt(MenuHarness h, int slot)
    {
        h.Press("GarageButton");
        for (var i = 0; i < slot; i++)
        {
            h.Press("GarageRightButton");
        }

        Assert.Equal(slot, h.Garage.counter);
    }

    /// <summary>
    /// Goes through all five display vehicles, so one left visible from the previous page is caught
    /// as well as a missing one.
    /// </summary>
    private static void AssertOnlyVehicle(int slot)
    {
        for (var i = 0; i < 5; i++)
        {
            var v = MenuHarness.Obj("GarageVehicle" + i);
            Assert.True(v.ActiveSelf == (i == slot), $"vehicle {i} with slot {slot} shown");
            if (i == slot)
            {
                // Twice the arctangent of Y over W gives the angle for a turn about the vertical
                // axis alone. It may come out negative, so 720 is added before the remainder is
                // taken: -60 becomes 660 and then 300, the expected heading.
                var yaw = 2 * MathF.Atan2(v.Transform.LocalRotation.Y, v.Transform.LocalRotation.W) * 180f / MathF.PI;
                Assert.InRange((yaw + 720f) % 360f, 299.9f, 300.1f);
            }
        }
    }

    /// <summary>
    /// Slot 4 is the fallback, so slot 0, which has no price, would also get vehicle 4's. Callers
    /// pass priced slots.
    /// </summary>
    private static int PriceOf(VehicleSelection g, int slot) => slot switch
    {
        1 => g.vehicle1Price,
        2 => g.vehicle2Price,
        3 => g.vehicle3Price,
        _ => g.vehicle4Price,
    };

    /// <summary>
    /// Unlike the prices, pay exists for slot 0 too; slot 4 takes the fallback.
    /// </summary>
    private static int PayOf(VehicleSelection g, int slot) => slot switch
    {
        0 => g.transportMoney0,
        1 => g.transportMoney1,
        2 => g.transportMoney2,
        3 => g.transportMoney3,
        _ => g.transportMoney4,
    };
}
