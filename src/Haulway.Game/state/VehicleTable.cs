using Haulway.Platform.Storage;

namespace Haulway.Game.state;

/// <summary>
/// The six vehicles' garage values: price and the extra pay for carrying cargo with each. Slot 0 is
/// free; slot 5, the bonus truck, is priced as its drive licence. The one source of these figures:
/// the garage is wired from it, and the command line's vehicle choice and the level read it.
/// </summary>
public static class VehicleTable
{
    public const int Count = 6;
    public const int BonusTruck = 5;

    private static readonly int[] Prices = [0, 8000, 15000, 25000, 40000, 60000];
    private static readonly int[] Pays = [200, 400, 650, 900, 1200, 2000];

    public static bool IsValid(int vehicle) => vehicle is >= 0 and < Count;

    /// <summary>What the vehicle costs (the licence for the bonus truck); 0 for the free one.</summary>
    public static int Price(int vehicle) => IsValid(vehicle) ? Prices[vehicle] : 0;

    /// <summary>The extra pay of a finished level with this vehicle.</summary>
    public static int TransportMoney(int vehicle) => IsValid(vehicle) ? Pays[vehicle] : 0;

    /// <summary>Stores the choice as the garage does: "SelectedVehicle" and its "TransportMoney".</summary>
    public static void WriteChoice(IPreferenceStore prefs, int vehicle)
    {
        prefs.SetMany([PreferenceWrite.Int(Keys.SelectedVehicle, vehicle), PreferenceWrite.Int(Keys.TransportMoney, TransportMoney(vehicle))]);
    }
}
