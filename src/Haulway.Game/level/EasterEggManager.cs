/*
 * Remembers in the preferences which of five eggs were collected and shows the messages about
 * them. OnCreated reads the stored flags and hides the eggs already taken; a pickup hides its egg,
 * stores the flag, plays a sound and shows the gift text. A touch on foot only shows the
 * vehicle-only message. Both messages end in hideGiftText, which hides the text after
 * MessageSeconds.
 */
using Haulway.Game.audio;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.Storage;
using Haulway.Platform.UI;

namespace Haulway.Game.level;

/// <summary>The hidden eggs of this level: collected by vehicle once and for good; on foot only a hint.</summary>
public sealed class EasterEggManager : Component
{
    public const string GiftText = "YOU FOUND A GIFT";
    public const string VehicleOnlyText = "CAN BE COLLECTED ONLY BY VEHICLE";
    public const float MessageSeconds = 5f;

    private static InstanceSlot<EasterEggManager> _instance;

    public static EasterEggManager? instance => _instance.Value;

    public SceneObject? eggObject1;
    public SceneObject? eggObject2;
    public SceneObject? eggObject3;
    public SceneObject? eggObject4;
    public SceneObject? eggObject5;
    public Text? giftText;
    /// <summary>
    /// The flags hold what OnCreated read, 1 for collected; Pickup writes the preference and leaves
    /// them as they are.
    /// </summary>
    public int egg1;
    public int egg2;
    public int egg3;
    public int egg4;
    public int egg5;

    public void PickupEgg1() => Pickup(1);

    public void PickupEgg2() => Pickup(2);

    public void PickupEgg3() => Pickup(3);

    public void PickupEgg4() => Pickup(4);

    public void PickupEgg5() => Pickup(5);

    public void CantPickupEggWithCharacter()
    {
        if (giftText is null)
        {
            return;
        }

        giftText.Value = VehicleOnlyText;
        giftText.SceneObject.SetActive(true);
        StartSequence(hideGiftText());
    }

    protected override void OnCreated()
    {
        _instance.Set(this);
        egg1 = PreferenceStore.GetInt(Keys.Egg(1));
        egg2 = PreferenceStore.GetInt(Keys.Egg(2));
        egg3 = PreferenceStore.GetInt(Keys.Egg(3));
        egg4 = PreferenceStore.GetInt(Keys.Egg(4));
        egg5 = PreferenceStore.GetInt(Keys.Egg(5));
        for (var n = 1; n <= 5; n++)
        {
            if (Flag(n) == 1)
            {
                EggObject(n)?.SetActive(false);
            }
        }
    }

    protected override void OnDestroyed() => _instance.Clear(this);

    private void Pickup(int n)
    {
        var egg = EggObject(n);
        if (egg is null)
        {
            // This level does not hold egg n: nothing to hide, nothing to remember.
            Log.Warning($"Egg{n} was touched but this level has no egg {n}.", this);
            return;
        }

        egg.SetActive(false);
        // Stored at the pickup itself without waiting for the finish, so the egg does not depend
        // on how the level ends.
        PreferenceStore.SetInt(Keys.Egg(n), 1);
        SoundManager.instance?.PickupSound();
        if (giftText is not null)
        {
            // Only the visibility changes here; the wording is whatever the text already holds.
            giftText.SceneObject.SetActive(true);
            StartSequence(hideGiftText());
        }
    }

    private IEnumerator<Wait> hideGiftText()
    {
        yield return Wait.Seconds(MessageSeconds);
        if (giftText is not null)
        {
            giftText.SceneObject.SetActive(false);
            // Undoes the vehicle-only wording, since Pickup shows the text without setting it.
            giftText.Value = GiftText;
        }
    }

    /// <summary>
    /// Numbers other than 1 to 4 fall through to egg 5, so callers must pass 1 to 5; EggObject
    /// follows the same rule.
    /// </summary>
    private int Flag(int n) => n switch
    {
        1 => egg1,
        2 => egg2,
        3 => egg3,
        4 => egg4,
        _ => egg5,
    };

    private SceneObject? EggObject(int n) => n switch
    {
        1 => eggObject1,
        2 => eggObject2,
        3 => eggObject3,
        4 => eggObject4,
        _ => eggObject5,
    };
}
