/*
 * Keeps the garage's state in counter, the slot on show, and in live copies of the money and
 * unlock flags that OnCreated reads from the store. Paging changes counter and calls showVehicle,
 * which redraws the models, buttons and texts for that slot. Slot 0 needs no purchase, slots 1 to
 * 4 are bought with buyVehicle, and vehicle 5 is unlocked by money, by five eggs or by
 * KeyGeneratorManager, then chosen through driveVehicle. Purchases change the live copies first,
 * then the store, then redraw. Other menu classes reach the garage through instance and may reset
 * its page or set its unlock flag.
 */
using System.Globalization;
using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.menus;

/// <summary>
/// The garage: pages through the vehicles, buys the locked ones, chooses one for the next level and
/// offers the bonus truck through the drive button. Holds the player's money for the menu and writes
/// the choice, the money and the unlocks to the store.
/// </summary>
public sealed class VehicleSelection : Component
{
    /// <summary>Every shown vehicle faces the camera at this turn about the vertical axis.</summary>
    public const float ShowYawDegrees = 300f;

    private static InstanceSlot<VehicleSelection> _instance;

    /// <summary>
    /// Prices belong to slots 1 to 5; slot 0 has none because showVehicle always offers it for
    /// selection.
    /// </summary>
    public int vehicle1Price;
    public int vehicle2Price;
    public int vehicle3Price;
    public int vehicle4Price;
    public int vehicle5Price;
    public int transportMoney0;
    public int transportMoney1;
    public int transportMoney2;
    public int transportMoney3;
    public int transportMoney4;
    public int transportMoney5;
    /// <summary>
    /// The length sets how many pages there are, so slot 5 can be reached only with a sixth entry.
    /// ShowOnly switches just the first five.
    /// </summary>
    public List<SceneObject> vehicles = [];
    public Button? selectButton;
    public Button? buyButton;
    public Button? unlockButton;
    public Button? driveButton;
    public MenuManager? menuManager;
    public AnimationManager? animationManager;
    public Image? lockIcon;
    public Text? moneyText;
    public SceneObject? noMoneyDialog;
    public SceneObject? driveCarDialog;
    public Text? priceText;
    public Text? cargoValueText;
    public int counter;
    public int money;
    /// <summary>
    /// Live copies of the stored unlocks, where anything but 0 means owned. They are loaded once in
    /// OnCreated, so code that unlocks a vehicle must set both the store and the copy.
    /// </summary>
    public int vehicle1Unlocked;
    public int vehicle2Unlocked;
    public int vehicle3Unlocked;
    public int vehicle4Unlocked;
    public int vehicle5Unlocked;
    public int eggCounter;
    public int egg1;
    public int egg2;
    public int egg3;
    public int egg4;
    public int egg5;
    public Text? eggText;

    public static VehicleSelection? instance => _instance.Value;

    /// <summary>
    /// Wraps past the end: with six entries, 5 becomes 6 and then 0.
    /// </summary>
    public void goRight()
    {
        counter++;
        if (counter > vehicles.Count - 1)
        {
            counter = 0;
        }

        showVehicle();
    }

    public void goLeft()
    {
        counter--;
        if (counter < 0)
        {
            // With six entries, -1 becomes 5. Math.Max keeps counter at 0 when the list is empty,
            // where Count - 1 would be -1.
            counter = Math.Max(0, vehicles.Count - 1);
        }

        showVehicle();
    }

    /// <summary>
    /// Redraws everything that depends on counter, money or the unlock flags. Call it after
    /// changing any of them, or the screen and the balance held by RewardAdManager fall behind.
    /// </summary>
    public void showVehicle()
    {
        // Emptied first because Ownership writes a price only for a locked vehicle; otherwise the
        // last price would stay beside an owned one.
        SetText(priceText, "");
        SetText(moneyText, "$" + Number(money));
        if (RewardAdManager.instance is { } bonus)
        {
            bonus.money = money;
        }

        switch (counter)
        {
            case 0:
                ShowOnly(0);
                Show(selectButton, true);
                Show(buyButton, false);
                Show(unlockButton, false);
                Show(driveButton, false);
                lockIcon?.SceneObject.SetActive(false);
                SetText(cargoValueText, Earn(transportMoney0));
                return;
            case >= 1 and <= 4:
                ShowOnly(counter);
                if (counter == 3)
                {
                    Show(driveButton, false);
                }
                else if (counter == 4)
                {
                    Show(driveButton, true);
                }

                SetText(cargoValueText, Earn(PayOf(counter)));
                Ownership(UnlockedOf(counter), PriceOf(counter));
                return;
            case 5:
                // Vehicle 5 has no model among the first five entries, so all of those are hidden.
                ShowOnly(-1);
                SetText(cargoValueText, Earn(transportMoney5));
                Ownership(vehicle5Unlocked, vehicle5Price);
                return;
        }
    }

    /// <summary>
    /// Stores the slot together with its pay, so the two always match. Ownership is not tested
    /// here: the select button is shown only for slot 0 and unlocked vehicles. Vehicle 5 is stored
    /// by driveVehicle instead.
    /// </summary>
    public void selectVehicle()
    {
        if (counter is < 0 or > 4)
        {
            return;
        }

        PreferenceStore.SetMany(PreferenceWrite.Int(Keys.SelectedVehicle, counter), PreferenceWrite.Int(Keys.TransportMoney, PayOf(counter)));
    }

    public void buyVehicle()
    {
        if (counter is < 1 or > 4)
        {
            return;
        }

        var price = PriceOf(counter);
        // Having exactly the price is enough: 500 against a price of 500 leaves 0.
        if (money < price)
        {
            noMoneyDialog?.SetActive(true);
            return;
        }

        // The price and the vehicle in one commit: a crash never takes the money without the truck.
        money -= price;
        SetUnlocked(counter);
        PreferenceStore.SetMany(PreferenceWrite.Int(Keys.Money, money), PreferenceWrite.Int(Keys.VehicleUnlocked(counter), 1));
        showVehicle();
    }

    public void driveVehicle()
    {
        if (vehicle5Unlocked != 0)
        {
            // Writes 5 rather than counter, because the drive button is also on show at slot 4.
            PreferenceStore.SetMany(PreferenceWrite.Int(Keys.SelectedVehicle, 5), PreferenceWrite.Int(Keys.TransportMoney, transportMoney5));
            animationManager?.playLevelSelect();
            menuManager?.goLevelSelect();
            return;
        }

        // Each egg found is stored as 1, so the sum is the number found: 1, 0, 1, 1, 0 reads
        // "3/5".
        eggCounter = egg1 + egg2 + egg3 + egg4 + egg5;
        SetText(eggText, Number(eggCounter) + "/5");
        driveCarDialog?.SetActive(true);
    }

    /// <summary>
    /// Buys vehicle 5 from the dialog that driveVehicle opens only while it is locked. The price
    /// and the unlock are written in one call, as in buyVehicle.
    /// </summary>
    public void buyDriveLicence()
    {
        if (money < vehicle5Price)
        {
            noMoneyDialog?.SetActive(true);
            return;
        }

        money -= vehicle5Price;
        vehicle5Unlocked = 1;
        PreferenceStore.SetMany(PreferenceWrite.Int(Keys.Money, money), PreferenceWrite.Int(Keys.VehicleUnlocked(5), 1));
        driveCarDialog?.SetActive(false);
        showVehicle();
    }

    public void closeDriveCarDialog() => driveCarDialog?.SetActive(false);

    public void closeNoMoneyDialog() => noMoneyDialog?.SetActive(false);

    /// <summary>
    /// Called by MenuManager when it leaves the garage for another screen, so the next visit starts
    /// at slot 0.
    /// </summary>
    public void ResetScript()
    {
        counter = 0;
        showVehicle();
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        money = PreferenceStore.GetInt(Keys.Money);
        SetText(moneyText, "$" + Number(money));
        SetText(cargoValueText, Earn(transportMoney0));
        vehicle1Unlocked = PreferenceStore.GetInt(Keys.VehicleUnlocked(1));
        vehicle2Unlocked = PreferenceStore.GetInt(Keys.VehicleUnlocked(2));
        vehicle3Unlocked = PreferenceStore.GetInt(Keys.VehicleUnlocked(3));
        vehicle4Unlocked = PreferenceStore.GetInt(Keys.VehicleUnlocked(4));
        vehicle5Unlocked = PreferenceStore.GetInt(Keys.VehicleUnlocked(5));
        // The eggs matter only while vehicle 5 is locked; once it is owned their fields stay 0 and
        // are not read.
        if (vehicle5Unlocked == 0)
        {
            egg1 = PreferenceStore.GetInt(Keys.Egg(1));
            egg2 = PreferenceStore.GetInt(Keys.Egg(2));
            egg3 = PreferenceStore.GetInt(Keys.Egg(3));
            egg4 = PreferenceStore.GetInt(Keys.Egg(4));
            egg5 = PreferenceStore.GetInt(Keys.Egg(5));
            // All five eggs unlock the vehicle without payment. The result is stored, so later
            // starts skip the egg test.
            if (egg1 == 1 && egg2 == 1 && egg3 == 1 && egg4 == 1 && egg5 == 1)
            {
                PreferenceStore.SetInt(Keys.VehicleUnlocked(5), 1);
                vehicle5Unlocked = 1;
            }
        }
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static string Earn(int pay) => "EARN: $" + Number(pay) + "+";

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
        {
            t.Value = value;
        }
    }

    private static void Show(Button? b, bool visible) => b?.SceneObject.SetActive(visible);

    /// <summary>Shows entry <paramref name="slot"/> of the first five turned to face the camera and hides the rest; -1 hides all five.</summary>
    private void ShowOnly(int slot)
    {
        for (var i = 0; i < 5 && i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (i != slot)
            {
                v.SetActive(false);
                continue;
            }

            v.SetActive(true);
            // Replaces the whole rotation, so a turn left from an earlier showing is dropped. 300
            // degrees is about 5.24 radians.
            v.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, ShowYawDegrees * MathF.PI / 180f);
        }
    }

    /// <summary>
    /// Sets the buttons and lock for a vehicle that has to be unlocked: select when it is owned,
    /// otherwise buy, with the lock and price.
    /// </summary>
    private void Ownership(int unlocked, int price)
    {
        if (unlocked != 0)
        {
            Show(selectButton, true);
            Show(buyButton, false);
            Show(unlockButton, false);
            lockIcon?.SceneObject.SetActive(false);
            return;
        }

        Show(selectButton, false);
        Show(unlockButton, false);
        lockIcon?.SceneObject.SetActive(true);
        Show(buyButton, true);
        SetText(priceText, "PRICE: $" + Number(price));
    }

    private int PayOf(int slot) => slot switch
    {
        0 => transportMoney0,
        1 => transportMoney1,
        2 => transportMoney2,
        3 => transportMoney3,
        4 => transportMoney4,
        _ => transportMoney5,
    };

    /// <summary>
    /// Slots other than 1 to 3 get the price of vehicle 4, so pass only 1 to 4; vehicle 5's price
    /// is read straight from its field.
    /// </summary>
    private int PriceOf(int slot) => slot switch
    {
        1 => vehicle1Price,
        2 => vehicle2Price,
        3 => vehicle3Price,
        _ => vehicle4Price,
    };

    private int UnlockedOf(int slot) => slot switch
    {
        1 => vehicle1Unlocked,
        2 => vehicle2Unlocked,
        3 => vehicle3Unlocked,
        _ => vehicle4Unlocked,
    };

    /// <summary>
    /// Changes only the live copy; buyVehicle writes the store right after. Slots outside 1 to 4
    /// are ignored.
    /// </summary>
    private void SetUnlocked(int slot)
    {
        switch (slot)
        {
            case 1:
                vehicle1Unlocked = 1;
                break;
            case 2:
                vehicle2Unlocked = 1;
                break;
            case 3:
                vehicle3Unlocked = 1;
                break;
            case 4:
                vehicle4Unlocked = 1;
                break;
        }
    }
}
