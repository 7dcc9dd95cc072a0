/*
 * Drives the menu's bonus key screen through MenuHarness: it opens the screen by way of the
 * garage, types entries, presses buttons, then checks the status text, stored preferences and
 * dialogs. The preference "generiraniKey" holds the player's own drawn key, which is refused as an
 * entry. Three different valid table keys set "Vehicle5Unlocked" and open the bonus truck.
 */
using Haulway.Game.menus;
using Xunit;

namespace Haulway.Tests.Menu;

public sealed class BonusKeyTests
{
    private const string Own = "TURBOX";

    /// <summary>
    /// Rows with two faults pin the order: an own key beside an empty field reports the empty
    /// field, an own key typed twice reports the own key, and "NOTAKY" twice reports the duplicate
    /// before any table lookup. The lower-case, five-letter and trailing-space rows show that the
    /// lookup is exact.
    /// </summary>
    public static TheoryData<string, string, string, string> Checks => new()
    {
        // the first failing check wins, in this order: empty, own key, duplicate, not in the table
        { "", "HAULER", "DIESEL", KeyGeneratorManager.AllThreeMessage },
        { Own, "HAULER", "", KeyGeneratorManager.AllThreeMessage },
        { "HAULER", Own, "DIESEL", KeyGeneratorManager.OwnKeyMessage },
        { Own, Own, "DIESEL", KeyGeneratorManager.OwnKeyMessage },
        { "HAULER", "DIESEL", "DIESEL", KeyGeneratorManager.SameKeyMessage },
        { "NOTAKY", "NOTAKY", "DIESEL", KeyGeneratorManager.SameKeyMessage },
        { "hauler", "DIESEL", "GEARUP", KeyGeneratorManager.InvalidMessage },
        { "HAULER", "DIESEL", "GEARU", KeyGeneratorManager.InvalidMessage },
        { "HAULE ", "DIESEL", "GEARUP", KeyGeneratorManager.InvalidMessage },
        { "HAULER", "DIESEL", "GEARUP", KeyGeneratorManager.UnlockedMessage },
    };

    [Fact]
    public void The_table_holds_25_distinct_six_letter_keys()
    {
        var keys = KeyGeneratorManager.KeyTable;
        Assert.Equal(25, keys.Count);
        Assert.Equal(25, keys.Distinct(StringComparer.Ordinal).Count());
        Assert.All(keys, k => Assert.Matches("^[A-Z]{6}$", k));
        // The key method counts from 1 while the table counts from 0, so key(25) is entry 24.
        Assert.Equal(keys[0], KeyGeneratorManager.key(1));
        Assert.Equal(keys[24], KeyGeneratorManager.key(25));
    }

    [Theory]
    [MemberData(nameof(Checks))]
    public void The_entries_are_checked_in_order_and_only_three_valid_keys_unlock(string a, string b, string c, string message)
    {
        // The own key is stored before the screen opens, so the entries have something to clash
        // with.
        using var h = new MenuHarness(p => p.SetString("generiraniKey", Own));
        OpenKeys(h);
        h.Type("KeyInput1", a);
        h.Type("KeyInput2", b);
        h.Type("KeyInput3", c);
        h.Press("ConfirmKeysButton");
        Assert.Equal(message, MenuHarness.TextOf("KeyStatus"));
        // The preference, the garage's field and the dialog must agree: all change on success, and
        // a refused entry leaves both numbers at 0.
        var unlocked = message == KeyGeneratorManager.UnlockedMessage;
        Assert.Equal(unlocked ? 1 : 0, h.Prefs.GetInt("Vehicle5Unlocked"));
        Assert.Equal(unlocked ? 1 : 0, h.Garage.vehicle5Unlocked);
        Assert.Equal(unlocked, MenuHarness.Shown("BonusUnlockedDialog"));
    }

    [Fact]
    public void Without_an_own_key_any_three_table_keys_unlock_and_the_garage_drives_the_bonus_truck_at_once()
    {
        using var h = new MenuHarness();
        OpenKeys(h);
        h.Type("KeyInput1", "CONVOY");
        h.Type("KeyInput2", "TANKER");
        h.Type("KeyInput3", "DEPOTS");
        h.Press("ConfirmKeysButton");
        Assert.Equal(KeyGeneratorManager.UnlockedMessage, MenuHarness.TextOf("KeyStatus"));
        h.Press("CloseUnlockedButton");
        h.Press("KeysBackButton");

        // The key screen kept the garage on its page; on to the last slot and the drive button.
        for (var i = 0; i < 4; i++)
        {
            // Four steps lead from the first slot to the fifth, which works only if the garage is
            // still on its first page.
            h.Press("GarageRightButton");
        }

        h.Press("DriveButton");
        Assert.False(MenuHarness.Shown("DriveCarDialog"));
        Assert.Equal(5, h.Prefs.GetInt("SelectedVehicle"));
        Assert.True(MenuHarness.Obj("LevelSelectCanvas").ActiveSelf);
        // The truck is checked one frame after the drive button.
        h.Run(1);
        Assert.True(MenuHarness.Obj("BonusTruck").ActiveSelf);
    }

    [Fact]
    public void One_key_is_drawn_per_visit_and_never_again_once_stored()
    {
        using var h = new MenuHarness();
        OpenKeys(h);
        Assert.Equal("GET YOUR KEY", MenuHarness.TextOf("GenerateButtonText"));
        // The key is drawn in this visit; after repeated presses the stored key and the button
        // text must still match, and the panel stays hidden.
        for (var i = 0; i < 5; i++)
        {
            h.Press("GenerateButton");
        }

        var drawn = h.Prefs.GetString("generiraniKey");
        Assert.Contains(drawn, KeyGeneratorManager.KeyTable);
        Assert.Equal(drawn, MenuHarness.TextOf("GenerateButtonText"));
        Assert.False(MenuHarness.Shown("GeneratedKeyPanel"));

        // Another visit shows the stored key and draws nothing new, however often it is asked.
        h.Open();
        OpenKeys(h);
        Assert.True(MenuHarness.Shown("GeneratedKeyPanel"));
        Assert.Equal(drawn, MenuHarness.TextOf("GeneratedKeyText"));
        Assert.Equal(drawn, MenuHarness.TextOf("GenerateButtonText"));
        var manager = MenuHarness.Find<KeyGeneratorManager>("KeyGeneratorManager");
        // Zero serves as a marker: if it is still there after five presses, none of them wrote a
        // new number.
        manager.randomBroj = 0;
        for (var i = 0; i < 5; i++)
        {
            h.Press("GenerateButton");
        }

        Assert.Equal(0, manager.randomBroj);
        Assert.Equal(drawn, h.Prefs.GetString("generiraniKey"));
    }

    [Fact]
    public void The_fields_take_six_characters_at_most()
    {
        using var h = new MenuHarness();
        OpenKeys(h);
        // The seventh letter is dropped and the first six stay; the entry is not refused as a
        // whole.
        h.Type("KeyInput1", "HAULERX");
        Assert.Equal("HAULER", MenuHarness.Find<Haulway.Platform.UI.InputField>("KeyInput1").Value);
    }

    /// <summary>
    /// The keys button is reached from the garage, so the order of presses matters. Call it again
    /// after Open, which starts a new visit.
    /// </summary>
    private static void OpenKeys(MenuHarness h)
    {
        h.Press("GarageButton");
        h.Press("KeysButton");
    }
}
