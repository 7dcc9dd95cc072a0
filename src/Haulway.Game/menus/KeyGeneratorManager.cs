/*
 * Draws one key from a fixed table for the player to pass on, and tests three typed keys that
 * together unlock vehicle 5. OnCreated restores a key drawn earlier from the store and so blocks a
 * second draw; otherwise Generiraj picks one and saves it. Unos rereads the saved key, runs its
 * tests in a fixed order and stops at the first kind that fails, with Check searching the table
 * and Say showing the outcome. On success it writes the unlock to the store and also updates
 * VehicleSelection when there is one.
 */
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// The bonus-truck key screen. Every copy of the game holds the same 25 keys; the player draws one of
/// them once, for good, to pass on, and unlocks the bonus truck by entering three different keys from
/// the table received from others, none of them the player's own.
/// </summary>
public sealed class KeyGeneratorManager : Component
{
    public const string AllThreeMessage = "YOU NEED TO ENTER ALL THREE KEYS!";
    public const string OwnKeyMessage = "YOU CAN'T USE YOUR GENERATED KEY!";
    public const string SameKeyMessage = "YOU CAN'T USE SAME KEY FOR TWO OR MORE INPUT FIELDS!";
    public const string InvalidMessage = "ONE OR MORE KEYS ARE INVALID!";
    public const string UnlockedMessage = "BONUS TRUCK IS UNLOCKED!";

    private const string GeneratedKeyPref = "generiraniKey";

    /// <summary>The key table: key number n (1..25) is entry n - 1. Never change it: players trade these.</summary>
    public static readonly IReadOnlyList<string> KeyTable =
    [
        "HAULER", "DIESEL", "GEARUP", "TURBOX", "CARGOS",
        "WHEELZ", "ROADKG", "BRAKES", "CHROME", "PISTON",
        "TRAILR", "CLUTCH", "TORQUE", "ENGINE", "BUMPER",
        "FUELUP", "HIGHWY", "CONVOY", "LOADUP", "MIRROR",
        "RADIAL", "AXLEON", "GALLON", "TANKER", "DEPOTS",
    ];

    public Text? textGumba;
    public SceneObject? bonusUnlockedDialog;
    public Text? textTest;
    public Image? generiraniKey;
    public Text? generiraniKeyText;
    public int randomBroj;
    /// <summary>
    /// Zero while a key may still be drawn. OnCreated sets it to 1 when the store already holds a
    /// key, so a restart does not allow another draw.
    /// </summary>
    public int generirajJednom;
    public string vecGeneriraniKey = "";
    public InputField? input1;
    public InputField? input2;
    public InputField? input3;
    public string unos1 = "";
    public string unos2 = "";
    public string unos3 = "";
    public bool zaUnos1;
    public bool zaUnos2;
    public bool zaUnos3;

    /// <summary>Key number <paramref name="n"/>, 1..25.</summary>
    public static string key(int n) => KeyTable[n - 1];

    public void Generiraj()
    {
        var before = generirajJednom;
        generirajJednom++;
        if (before != 0)
        {
            return;
        }

        // The upper bound of Next is exclusive: with 25 entries this is Next(1, 26), which gives 1
        // to 25 as key expects.
        randomBroj = Random.Shared.Next(1, KeyTable.Count + 1);
        var drawn = key(randomBroj);
        if (textGumba is not null)
        {
            textGumba.Value = drawn;
        }

        PreferenceStore.SetString(GeneratedKeyPref, drawn);
    }

    public void Unos()
    {
        vecGeneriraniKey = PreferenceStore.GetString(GeneratedKeyPref);
        unos1 = input1?.Value ?? "";
        unos2 = input2?.Value ?? "";
        unos3 = input3?.Value ?? "";
        // Cleared before the tests, so an early return leaves no result from a previous attempt.
        zaUnos1 = zaUnos2 = zaUnos3 = false;

        if (unos1.Length == 0 || unos2.Length == 0 || unos3.Length == 0)
        {
            Say(AllThreeMessage);
            return;
        }

        // The player's own key is in the table too, so Check would accept it; only this comparison
        // keeps it out.
        if (unos1 == vecGeneriraniKey || unos2 == vecGeneriraniKey || unos3 == vecGeneriraniKey)
        {
            Say(OwnKeyMessage);
            return;
        }

        if (unos1 == unos2 || unos1 == unos3 || unos2 == unos3)
        {
            Say(SameKeyMessage);
            return;
        }

        // Check shows the message for a key it does not find, so the return below needs none of
        // its own.
        zaUnos1 = Check(unos1);
        zaUnos2 = Check(unos2);
        zaUnos3 = Check(unos3);
        if (!(zaUnos1 && zaUnos2 && zaUnos3))
        {
            return;
        }

        Say(UnlockedMessage);
        PreferenceStore.SetInt(Keys.VehicleUnlocked(5), 1);
        var garage = VehicleSelection.instance;
        if (garage is not null)
        {
            // The garage reads this flag from the store only in OnCreated, so its live copy must
            // be set before showVehicle redraws.
            garage.vehicle5Unlocked = 1;
        }

        bonusUnlockedDialog?.SetActive(true);
        garage?.showVehicle();
    }

    protected override void OnCreated()
    {
        vecGeneriraniKey = PreferenceStore.GetString(GeneratedKeyPref);
        if (vecGeneriraniKey.Length == 0)
        {
            return;
        }

        generirajJednom = 1;
        if (textGumba is not null)
        {
            textGumba.Value = vecGeneriraniKey;
        }

        generiraniKey?.SceneObject.SetActive(true);
        if (generiraniKeyText is not null)
        {
            generiraniKeyText.Value = vecGeneriraniKey;
        }
    }

    /// <summary>
    /// Matches ordinally, so case and spaces count: "hauler" does not match "HAULER".
    /// </summary>
    private bool Check(string entry)
    {
        foreach (var k in KeyTable)
        {
            if (string.Equals(entry, k, StringComparison.Ordinal))
            {
                return true;
            }
        }

        Say(InvalidMessage);
        return false;
    }

    private void Say(string message)
    {
        if (textTest is not null)
        {
            textTest.Value = message;
        }
    }
}
