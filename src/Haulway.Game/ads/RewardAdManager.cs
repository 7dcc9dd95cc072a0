using System.Globalization;
using Haulway.Game.menus;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Ads;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.ads;

/// <summary>
/// The menu's video bonus: a money bonus for a watched video that grows over the first three videos
/// and then stays. It only shows texts and pays; the ad dispatcher's menu step calls its entry points.
/// </summary>
public sealed class RewardAdManager : Component
{
    private static InstanceSlot<RewardAdManager> _instance;

    public Text? rewardButtonText;
    public Text? moneyText;
    public SceneObject? noAdToWatchDialog;
    public int rewardMoney1;
    public int rewardMoney2;
    public int rewardMoney3;
    public int money;
    public int counter;

    public static RewardAdManager? instance => _instance.Value;

    public void showRewardAd() => AdManager.instance?.ShowRewardAd();

    public void giveReward()
    {
        var old = counter;
        counter++;
        switch (old)
        {
            case < 0:
                return;
            case 0:
                money = MoneyMath.Add(money, rewardMoney1);
                PreferenceStore.SetMany(PreferenceWrite.Int(Keys.Money, money), PreferenceWrite.Int(Keys.RewardAdWatched, 1));
                Caption("= $" + Money(rewardMoney2));
                break;
            case 1:
                money = MoneyMath.Add(money, rewardMoney2);
                PreferenceStore.SetMany(PreferenceWrite.Int(Keys.Money, money), PreferenceWrite.Int(Keys.RewardAdWatched, 2));
                Caption("= $" + Money(rewardMoney3));
                break;
            default:
                money = MoneyMath.Add(money, rewardMoney3);
                PreferenceStore.SetInt(Keys.Money, money);
                break;
        }

        if (moneyText is not null)
        {
            moneyText.Value = "$" + Money(money);
        }

        // The garage buys with its own copy of the money, so it must see the payout at once.
        if (VehicleSelection.instance is { } garage)
        {
            garage.money = money;
        }
    }

    public void loadedAd()
    {
        if (counter >= 0)
        {
            Caption("WATCH VIDEO AD TO GET $" + Money(AmountFor(counter)));
        }
    }

    public void loadingAd() => Caption("LOADING VIDEO AD...");

    public void showNoAdDialog() => Caption("NO VIDEO AD, TRY AGAIN LATER");

    public void closeNoAdDialog() => noAdToWatchDialog?.SetActive(false);

    protected override void OnCreated()
    {
        _instance.Set(this);
        money = PreferenceStore.GetInt(Keys.Money);
        var watched = PreferenceStore.GetInt(Keys.RewardAdWatched);
        if (watched is >= 0 and <= 2)
        {
            Caption("LOADING VIDEO AD FOR $" + Money(AmountFor(watched)));
            counter = watched;
        }
    }

    // A video that became ready before this menu opened raised no event here: show it as ready.
    protected override void OnSceneStart()
    {
        if (AdNetwork.Agent.IsRewardedVideoAvailable())
        {
            loadedAd();
        }
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private static string Money(int amount) => amount.ToString(CultureInfo.InvariantCulture);

    private int AmountFor(int step) => step switch
    {
        0 => rewardMoney1,
        1 => rewardMoney2,
        _ => rewardMoney3,
    };

    private void Caption(string text)
    {
        if (rewardButtonText is not null)
        {
            rewardButtonText.Value = text;
        }
    }
}
