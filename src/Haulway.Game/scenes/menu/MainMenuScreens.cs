/*
 * Lays out the main menu's canvases, dialogs and overlays in code and connects their buttons to
 * the components carried by MainMenuParts. A screen method creates its canvas, hands it to the
 * menu, fills it with widgets and stores those that change later in the fields of the component
 * that owns them. Buttons that move the camera start that move first and then switch the menu.
 * Dialogs and other surfaces that hide the stage are added to the shared Covers list. Notices
 * reads the canvas that MainScreen stores, so MainScreen has to run before it.
 */
using System.Globalization;
using System.Numerics;
using Haulway.Game.ads;
using Haulway.Game.audio;
using Haulway.Game.menus;
using Haulway.Game.scenes.models;
using Haulway.Game.state;
using Haulway.Platform;
using Haulway.Platform.UI;

namespace Haulway.Game.scenes.menu;

/// <summary>The main menu's screens and dialogs: widgets laid out in reference units and wired to the menu's components.</summary>
internal static class MainMenuScreens
{
    /// <summary>
    /// The bright colour and its dark partner go to UiKit.Button together, as the face and the
    /// bottom of one button; change them as a pair.
    /// </summary>
    public static readonly Color Red = new(0.86f, 0.24f, 0.2f);
    public static readonly Color RedDark = new(0.6f, 0.12f, 0.1f);
    public static readonly Color Purple = new(0.56f, 0.28f, 0.82f);
    public static readonly Color PurpleDark = new(0.34f, 0.14f, 0.56f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    /// <summary>
    /// Caption colour for the switches made by Row, which start with a white face where light text
    /// would vanish.
    /// </summary>
    public static readonly Color SwitchInk = new(0.08f, 0.09f, 0.11f);
    /// <summary>
    /// The alpha of 0.62 leaves the screen behind a dialog visible but subdued.
    /// </summary>
    public static readonly Color Dim = new(0.02f, 0.03f, 0.05f, 0.62f);
    public static readonly Color CardColor = new(0.08f, 0.1f, 0.14f, 0.86f);

    // Dialogs are solid: one may open over another (the steering choice over the welcome).
    public static readonly Color DialogColor = new(0.09f, 0.11f, 0.15f, 1f);
    public static readonly Color DialogBottom = new(0.05f, 0.06f, 0.09f, 1f);

    /// <summary>
    /// Distance from the screen's edge in reference units. It is used with a minus sign where a
    /// widget is anchored to the right or the bottom, because offsets there point back into the
    /// screen.
    /// </summary>
    private const float Margin = 40f;

    /// <summary>
    /// Builds the main canvas, with the exit question at the same anchor and offset as the button
    /// stack. The two are meant to take turns, so both are handed to the menu, and the question
    /// starts hidden.
    /// </summary>
    public static void MainScreen(MainMenuParts p)
    {
        var canvas = UiKit.Canvas("MainMenuCanvas", 10);
        var c = canvas.SceneObject;
        p.Menu.mainMenu = canvas;
        Title(c, "HAULWAY", 88f);
        Subtitle(c, "MainSubtitle", "DELIVER THE CARGO. BEAT THE CLOCK.");

        // The buttons are 340 wide because the panel's 380 loses 20 of padding on each side. The
        // height of 100 is only a starting value, since FitContent lets the stack size the panel;
        // another button needs no new number here.
        var panel = UiKit.Panel(c, "MainPanel", 0f, 0.5f, new Vector2(Margin, 56), new Vector2(380, 100), UiKit.PanelColor, 24f, UiKit.PanelBottom);
        var stack = panel.SceneObject.AddComponent<StackLayout>();
        stack.FitContent = true;
        stack.Padding = 20f;
        stack.Spacing = 14f;
        var m = panel.SceneObject;
        UiKit.Button(m, "PlayButton", "PLAY", 0.5f, 0.5f, Vector2.Zero, new Vector2(340, 84), UiKit.GreenBtn, UiKit.GreenDark, () =>
        {
            p.Camera.playLevelSelect();
            p.Menu.goLevelSelect();
        }, 38f);
        UiKit.Button(m, "GarageButton", "GARAGE", 0.5f, 0.5f, Vector2.Zero, new Vector2(340, 66), UiKit.Blue, UiKit.BlueDark, () =>
        {
            p.Camera.playToCar();
            p.Menu.goVehicleSelect();
        }, 28f);
        UiKit.Button(m, "SettingsButton", "SETTINGS", 0.5f, 0.5f, Vector2.Zero, new Vector2(340, 66), UiKit.Grey, UiKit.GreyDark, () =>
        {
            p.Camera.playToSettingsFromMenu();
            p.Menu.goSettings();
        }, 28f);
        // Back opens the exit question here and answers NO once the question is open, so pressing
        // it twice leads back to the menu instead of out of the game.
        UiKit.Button(m, "ExitButton", "EXIT", 0.5f, 0.5f, Vector2.Zero, new Vector2(340, 58), UiKit.GreyDark, new Color(0.14f, 0.16f, 0.2f), () =>
        {
            p.Camera.playToExit();
            p.Menu.activateExitPanel();
        }, 24f).Shortcut = ButtonShortcut.Back;
        p.Menu.mainPanel = m;

        var exit = UiKit.Panel(c, "ExitPanel", 0f, 0.5f, new Vector2(Margin, 56), new Vector2(380, 250), UiKit.PanelColor, 24f, UiKit.PanelBottom);
        var e = exit.SceneObject;
        UiKit.Label(e, "ExitTitle", "LEAVE THE GAME?", 0.5f, 0f, new Vector2(0, 26), new Vector2(340, 50), 34f, UiKit.Accent);
        UiKit.Label(e, "ExitText", "Your trucks and money are saved.", 0.5f, 0f, new Vector2(0, 84), new Vector2(340, 34), 21f, Muted);
        // Only a press on YES reaches Loader.Exit; it carries no shortcut, unlike NO beside it.
        UiKit.Button(e, "ExitYesButton", "YES", 0f, 1f, new Vector2(20, -22), new Vector2(160, 66), Red, RedDark, p.Loader.Exit, 28f);
        UiKit.Button(e, "ExitNoButton", "NO", 1f, 1f, new Vector2(-20, -22), new Vector2(160, 66), UiKit.GreenBtn, UiKit.GreenDark, () =>
        {
            p.Camera.playToMenuFromExit();
            p.Menu.deactivateExitPanel();
        }, 28f).Shortcut = ButtonShortcut.Back;
        e.SetActive(false);
        p.Menu.exitPanel = e;

        // The money bonus: a rewarded video for money; its caption follows the video's state.
        var reward = UiKit.Button(c, "RewardButton", "", 1f, 1f, new Vector2(-Margin, -36), new Vector2(460, 70), UiKit.Accent, UiKit.AccentDark, p.Bonus.showRewardAd, 22f);
        UiKit.Label(c, "RewardTag", "FREE MONEY", 1f, 1f, new Vector2(-Margin, -112), new Vector2(460, 28), 20f, UiKit.Accent, TextAlign.Right).Outline = true;
        // The button is made with an empty caption, and the bonus component gets the caption's
        // text object so that it can write the state there. The money text is the shared one that
        // the garage uses too.
        p.Bonus.rewardButtonText = UiKit.Caption(reward);
        p.Bonus.moneyText = p.Money;
        // These are only the amounts on offer; which of them is paid is decided in the bonus
        // component.
        p.Bonus.rewardMoney1 = 500;
        p.Bonus.rewardMoney2 = 1000;
        p.Bonus.rewardMoney3 = 1500;
        var noAd = Dialog(p.Covers, c, "NoAdDialog", "NO VIDEO", "NO VIDEO AD, TRY AGAIN LATER", new Vector2(560, 280));
        UiKit.Button(noAd.Panel, "CloseNoAdButton", "OK", 0.5f, 1f, new Vector2(0, -26), new Vector2(200, 62), UiKit.Grey, UiKit.GreyDark, p.Bonus.closeNoAdDialog, 26f).Shortcut = ButtonShortcut.Back;
        // The root is hidden rather than the panel, because the root is the dimmed blocker: hiding
        // the panel alone would leave an invisible dialog still swallowing presses.
        noAd.Root.SetActive(false);
        p.Bonus.noAdToWatchDialog = noAd.Root;

        var neton = UiKit.Label(c, "Neton", "No internet connection.", 0f, 1f, new Vector2(Margin, -40), new Vector2(500, 32), 22f, new Color(1f, 0.45f, 0.4f), TextAlign.Left);
        neton.Outline = true;
        // The wording is fixed, so the loader is given the scene object to show or hide and not
        // the text.
        neton.SceneObject.SetActive(false);
        p.Loader.Neton = neton.SceneObject;
    }

    /// <summary>
    /// Builds a single map image that carries the pins of both pages. A page is therefore a
    /// picture, a caption and a set of active pins, and not a canvas of its own.
    /// </summary>
    public static void LevelMap(MainMenuParts p)
    {
        var canvas = UiKit.Canvas("LevelSelectCanvas", 10);
        var c = canvas.SceneObject;
        p.Menu.levelSelection = canvas;
        Title(c, "SELECT LEVEL", 56f);
        var caption = Subtitle(c, "LevelsSubtitle", "");

        const float mapW = 940f;
        const float mapH = 470f;
        // The frame is 20 larger than the map each way because the image is stretched with an
        // inset of 10 per side. That leaves exactly 940 by 470 for the picture, the size the pin
        // positions below count on.
        var frame = UiKit.Panel(c, "MapFrame", 0.5f, 0.5f, new Vector2(0, 36), new Vector2(mapW + 20, mapH + 20), CardColor, 20f);
        var mapImage = new SceneObject("Map", frame.SceneObject).AddComponent<Image>();
        mapImage.Stretch(10f);
        mapImage.Sprite = p.Art.Maps[0];
        var view = new SceneObject("LevelMapPageView").AddComponent<LevelMapPageView>();
        view.map = mapImage;
        view.pages = p.Art.Maps;
        view.caption = caption;
        // Read by page index in step with Maps. The level ranges in the texts are written by hand
        // and have to match the split of ten levels a page made in the loop below.
        view.captions = ["WEST COUNTRY  -  LEVELS 1 TO 10", "EAST COUNTRY  -  LEVELS 11 TO 20"];

        var levels = p.Levels;
        levels.orange = p.Art.OpenPin;
        // The pin spots are laid out for a map 1040 wide, so they shrink by 940 / 1040, about
        // 0.904, on both axes: a spot 100 units from the centre lands about 90 units from it.
        var scale = mapW / 1040f;
        var pins = new List<(Button Pin, LevelEntry Entry)>();
        for (var n = LevelTable.FirstLevel; n <= LevelTable.LastLevel; n++)
        {
            // A number without an entry in the table gets no pin and adds nothing to the lists, so
            // positions in those lists follow the pins made and not the level numbers.
            if (!LevelTable.TryGet(n, out var entry))
            {
                continue;
            }

            // The ten spots are used again on the second page: levels 3 and 13 both take index 2.
            // They do not collide because only one page's pins are meant to be active at a time.
            var spot = MainMenuSprites.PinSpots[(n - 1) % 10] * scale;
            // The entry is declared inside the loop body, so each button's handler keeps its own
            // level. Declared outside the loop, it would leave all pins starting the last level
            // read.
            var pin = UiKit.Button(mapImage.SceneObject, "Level" + n.ToString(CultureInfo.InvariantCulture) + "Button", "", 0.5f, 0.5f, spot, new Vector2(78, 78), Color.White, Color.White, () => PlayLevel(p, entry), 32f);
            // A standard button has round corners and a shaded bottom; both are taken off so that
            // the pin's sprite shows in its own outline and colours, with white as a neutral tint.
            pin.Image!.CornerRadius = 0f;
            pin.Image.BottomColor = null;
            var tag = UiKit.Panel(pin.SceneObject, "Tag", 0.5f, 1f, new Vector2(0, 32), new Vector2(118, 28), new Color(0.06f, 0.07f, 0.1f, 0.82f), 14f);
            // A pay of 1200 and a limit of 95 seconds read "$1200  1:35".
            UiKit.Label(tag.SceneObject, "TagText", "$" + Number(entry.Pay) + "  " + Clock(entry.TimeLimit), 0.5f, 0.5f, Vector2.Zero, new Vector2(118, 28), 17f, Color.White);
            var label = UiKit.Caption(pin);
            LevelCardParts.Badge(pin, entry);
            pins.Add((pin, entry));
            // The first level is open from the start and is kept apart in firstButton. It is not
            // in the lists below, so with no gaps in the table their index 0 is the second level.
            if (n == LevelTable.FirstLevel)
            {
                pin.Image.Sprite = p.Art.OpenPin;
                label.Value = "1";
                levels.firstButton = pin;
            }
            else
            {
                // Closed as the scene defines it: the padlock pin, no number, not pressable.
                pin.Image.Sprite = p.Art.ClosedPin;
                pin.Interactable = false;
                // The button and its label are added together, so one index means the same pin in
                // both lists; keep the two calls paired.
                levels.button.Add(pin);
                levels.text.Add(label);
            }

            // Only the first ten pins start active, to agree with the first map picture set above.
            // The page size also sits in the spot index and in the captions, so change all three
            // together.
            pin.SceneObject.SetActive(n <= 10);
        }

        // Has to follow the loop: Card copies the list with AddRange, so a pin added afterwards
        // would be unknown to the card. As a later child of the map it also lies above the pins.
        LevelCardParts.Card(mapImage.SceneObject, pins);
        // The vertical offset of 36 is the map frame's own, which keeps the arrows level with the
        // middle of the map.
        Arrow(c, "LevelsLeftButton", p.Art.Left, 0f, new Vector2(26, 36), levels.goLeft).Shortcut = ButtonShortcut.PreviousPage;
        Arrow(c, "LevelsRightButton", p.Art.Right, 1f, new Vector2(-26, 36), levels.goRight).Shortcut = ButtonShortcut.NextPage;

        NavButton(c, "LevelsMenuButton", "MENU", 0f, new Vector2(Margin, -22), UiKit.Grey, UiKit.GreyDark, () =>
        {
            p.Camera.playToMenuFromLevel();
            p.Menu.goMainMenu();
        }).Shortcut = ButtonShortcut.Back;
        // The 196 is the width of the GARAGE button, 180, plus a gap of 16, so this button sits
        // just to the left of it.
        NavButton(c, "LevelsSettingsButton", "SETTINGS", 1f, new Vector2(-Margin - 196, -22), UiKit.Grey, UiKit.GreyDark, () =>
        {
            p.Camera.playToSettingsFromLevel();
            p.Menu.goSettings();
        });
        NavButton(c, "LevelsGarageButton", "GARAGE", 1f, new Vector2(-Margin, -22), UiKit.Blue, UiKit.BlueDark, () =>
        {
            p.Camera.playToCarFromLevel();
            p.Menu.goVehicleSelect();
        });
    }

    /// <summary>
    /// Hands the garage component its vehicles, prices, texts and buttons, then adds the dialogs.
    /// The prices have to be set before the dialogs are built, because the licence button prints
    /// one of them.
    /// </summary>
    public static void Garage(MainMenuParts p)
    {
        var canvas = UiKit.Canvas("GarageCanvas", 10);
        var c = canvas.SceneObject;
        p.Menu.vehicleSelection = canvas;
        var g = p.Garage;
        Title(c, "GARAGE", 56f);
        // The subtitle doubles as the vehicle's name. It starts with the first name, and the
        // component below gets the text along with the whole list of names to change it.
        var name = Subtitle(c, "GarageSubtitle", MainMenuModels.VehicleNames[0]);
        name.FontSize = 30f;
        name.Color = Color.White;
        var names = new SceneObject("GarageVehicleName").AddComponent<GarageVehicleName>();
        names.nameText = name;
        names.names = MainMenuModels.VehicleNames;
        names.bonusName = "BONUS TRUCK";

        // The spread makes a new collection, so the garage does not share the builder's list.
        g.vehicles = [.. p.Vehicles];
        // Prices start at vehicle 1, while the transport money below starts at vehicle 0. The
        // fields numbered 5 belong to the bonus truck, which is looked up by its constant rather
        // than by the number.
        g.vehicle1Price = VehicleTable.Price(1);
        g.vehicle2Price = VehicleTable.Price(2);
        g.vehicle3Price = VehicleTable.Price(3);
        g.vehicle4Price = VehicleTable.Price(4);
        g.vehicle5Price = VehicleTable.Price(VehicleTable.BonusTruck);
        g.transportMoney0 = VehicleTable.TransportMoney(0);
        g.transportMoney1 = VehicleTable.TransportMoney(1);
        g.transportMoney2 = VehicleTable.TransportMoney(2);
        g.transportMoney3 = VehicleTable.TransportMoney(3);
        g.transportMoney4 = VehicleTable.TransportMoney(4);
        g.transportMoney5 = VehicleTable.TransportMoney(VehicleTable.BonusTruck);
        g.menuManager = p.Menu;
        g.animationManager = p.Camera;
        g.moneyText = p.Money;

        Arrow(c, "GarageLeftButton", p.Art.Left, 0f, new Vector2(Margin, 0), g.goLeft).Shortcut = ButtonShortcut.PreviousPage;
        Arrow(c, "GarageRightButton", p.Art.Right, 1f, new Vector2(-Margin, 0), g.goRight).Shortcut = ButtonShortcut.NextPage;

        var card = UiKit.Panel(c, "GarageCard", 0.5f, 1f, new Vector2(0, -24), new Vector2(600, 170), UiKit.PanelColor, 22f, UiKit.PanelBottom);
        var k = card.SceneObject;
        UiKit.Label(k, "EarnCaption", "EXTRA PAY PER DELIVERY", 0f, 0f, new Vector2(28, 20), new Vector2(320, 26), 18f, Muted, TextAlign.Left);
        g.cargoValueText = UiKit.Label(k, "EarnText", "", 0f, 0f, new Vector2(28, 46), new Vector2(320, 44), 34f, new Color(0.5f, 1f, 0.55f), TextAlign.Left);
        g.priceText = UiKit.Label(k, "PriceText", "", 0f, 1f, new Vector2(80, -22), new Vector2(280, 40), 26f, UiKit.Accent, TextAlign.Left);
        var lockIcon = new SceneObject("LockIcon", k).AddComponent<Image>();
        // The padlock covers x from 28 to 70 and the price text starts at 80, so the two read as
        // one line; move them together.
        lockIcon.Anchored(0f, 1f, new Vector2(28, -22), new Vector2(42, 42));
        lockIcon.Sprite = p.Art.Padlock;
        lockIcon.SceneObject.SetActive(false);
        g.lockIcon = lockIcon;
        // SELECT, BUY and UNLOCK share one anchor, offset and size. Only SELECT starts active, and
        // whatever shows one of them has to hide the other two, or they lie on top of each other.
        g.selectButton = UiKit.Button(k, "SelectButton", "SELECT", 1f, 0.5f, new Vector2(-26, 0), new Vector2(220, 76), UiKit.GreenBtn, UiKit.GreenDark, () =>
        {
            // Choosing a vehicle takes the player on to the level map.
            g.selectVehicle();
            p.Camera.playLevelSelect();
            p.Menu.goLevelSelect();
        }, 30f);
        g.buyButton = UiKit.Button(k, "BuyButton", "BUY", 1f, 0.5f, new Vector2(-26, 0), new Vector2(220, 76), UiKit.Accent, UiKit.AccentDark, g.buyVehicle, 30f);
        g.buyButton.SceneObject.SetActive(false);
        // Starts the same action as the BONUS TRUCK button further down; both are hidden until the
        // garage component shows them through these fields.
        g.unlockButton = UiKit.Button(k, "UnlockButton", "UNLOCK", 1f, 0.5f, new Vector2(-26, 0), new Vector2(220, 76), Purple, PurpleDark, g.driveVehicle, 28f);
        g.unlockButton.SceneObject.SetActive(false);

        g.driveButton = UiKit.Button(c, "DriveButton", "BONUS TRUCK", 1f, 1f, new Vector2(-Margin, -36), new Vector2(250, 70), Purple, PurpleDark, g.driveVehicle, 26f);
        g.driveButton.SceneObject.SetActive(false);
        // The key screen opens without a camera move, so the garage view stays behind it, and its
        // GARAGE button needs no move on the way back either.
        UiKit.Button(c, "KeysButton", "BONUS KEYS", 1f, 1f, new Vector2(-Margin, -120), new Vector2(250, 56), UiKit.GreyDark, new Color(0.14f, 0.16f, 0.2f), p.Menu.goKeyGenerator, 22f);

        NavButton(c, "GarageMenuButton", "MENU", 0f, new Vector2(Margin, -36), UiKit.Grey, UiKit.GreyDark, () =>
        {
            p.Camera.playToMenuFromVehicle();
            p.Menu.goMainMenu();
        }).Shortcut = ButtonShortcut.Back;
        NavButton(c, "GarageSettingsButton", "SETTINGS", 0f, new Vector2(Margin, -112), UiKit.Grey, UiKit.GreyDark, () =>
        {
            p.Camera.playToSettingsFromCar();
            p.Menu.goSettings();
        });
        // Goes to the map without calling selectVehicle, so merely looking at a vehicle and
        // pressing PLAY does not choose it; SELECT does both.
        NavButton(c, "GaragePlayButton", "PLAY", 1f, new Vector2(-Margin, 0), UiKit.GreenBtn, UiKit.GreenDark, () =>
        {
            p.Camera.playLevelSelect();
            p.Menu.goLevelSelect();
        }, topRow: true);

        // The bonus truck's dialog, and above it the no-money notice (it may open from the dialog).
        var drive = Dialog(p.Covers, c, "DriveCarDialog", "BONUS TRUCK", "Find all five hidden eggs in the levels, trade keys with other players, or buy a drive licence.", new Vector2(680, 380));
        // The caption is right-aligned and ends 10 units left of the centre, while the count is
        // left-aligned and starts 16 right of it, so they form one line whatever the count's
        // width.
        UiKit.Label(drive.Panel, "EggCaption", "EGGS FOUND", 0.5f, 0f, new Vector2(-120, 192), new Vector2(220, 40), 24f, Muted, TextAlign.Right);
        g.eggText = UiKit.Label(drive.Panel, "EggText", "0/5", 0.5f, 0f, new Vector2(76, 186), new Vector2(120, 48), 40f, UiKit.Accent, TextAlign.Left);
        // The price is written into the caption once, here; a later change of vehicle5Price would
        // not show on the button.
        UiKit.Button(drive.Panel, "BuyLicenceButton", "BUY LICENCE  $" + Number(g.vehicle5Price), 0f, 1f, new Vector2(28, -26), new Vector2(370, 66), UiKit.GreenBtn, UiKit.GreenDark, g.buyDriveLicence, 24f);
        UiKit.Button(drive.Panel, "CloseDriveDialogButton", "CLOSE", 1f, 1f, new Vector2(-28, -26), new Vector2(220, 66), UiKit.Grey, UiKit.GreyDark, g.closeDriveCarDialog, 24f).Shortcut = ButtonShortcut.Back;
        drive.Root.SetActive(false);
        g.driveCarDialog = drive.Root;

        var broke = Dialog(p.Covers, c, "NoMoneyDialog", "NOT ENOUGH MONEY", "Finish more deliveries to earn it, or watch a video for a money bonus.", new Vector2(580, 290));
        UiKit.Button(broke.Panel, "CloseNoMoneyButton", "OK", 0.5f, 1f, new Vector2(0, -26), new Vector2(200, 62), UiKit.Grey, UiKit.GreyDark, g.closeNoMoneyDialog, 26f).Shortcut = ButtonShortcut.Back;
        // Built after the bonus truck's dialog on the same canvas, which is what puts it on top
        // when both are open.
        broke.Root.SetActive(false);
        g.noMoneyDialog = broke.Root;
    }

    /// <summary>
    /// Builds two cards, one that draws the player's own key and one that takes three keys from
    /// others. The widgets are handed to the key component, which does the work behind both
    /// buttons.
    /// </summary>
    public static void KeyScreen(MainMenuParts p)
    {
        var canvas = UiKit.Canvas("KeysCanvas", 10);
        var c = canvas.SceneObject;
        p.Menu.keyGenerationCanvas = canvas;
        // The whole canvas counts as a cover, since this screen is dimmed and hides the stage. The
        // dialog at the end is added to the list separately, by Dialog.
        p.Covers.Add(c);
        var keys = p.Keys;
        // The backdrop only darkens the view and lets presses through; it is the screen's own
        // widgets that react.
        UiKit.FullScreen(c, "KeysBackdrop", new Color(0.03f, 0.04f, 0.07f, 0.45f), blocks: false);
        Title(c, "BONUS TRUCK KEYS", 56f);
        Subtitle(c, "KeysSubtitle", "SHARE YOUR KEY. ENTER THREE KEYS FROM OTHER PLAYERS.");

        var own = UiKit.Panel(c, "YourKeyCard", 0.5f, 0.5f, new Vector2(-290, 30), new Vector2(500, 380), CardColor, 22f);
        var o = own.SceneObject;
        UiKit.Label(o, "YourKeyTitle", "YOUR KEY", 0.5f, 0f, new Vector2(0, 26), new Vector2(440, 44), 32f, UiKit.Accent);
        UiKit.Label(o, "YourKeyText", "Draw your own key once and pass it on to your friends.", 0.5f, 0f, new Vector2(0, 80), new Vector2(420, 60), 21f, Muted).Wrap = true;
        var generate = UiKit.Button(o, "GenerateButton", "GET YOUR KEY", 0.5f, 0f, new Vector2(0, 160), new Vector2(400, 72), UiKit.Blue, UiKit.BlueDark, keys.Generiraj, 30f);
        keys.textGumba = UiKit.Caption(generate);
        // The box and its text are handed over separately: the box starts hidden so that no empty
        // frame shows before there is a key to put in it.
        var shown = UiKit.Panel(o, "GeneratedKeyPanel", 0.5f, 1f, new Vector2(0, -30), new Vector2(400, 90), new Color(0.02f, 0.03f, 0.05f, 0.9f), 16f);
        keys.generiraniKeyText = UiKit.Label(shown.SceneObject, "GeneratedKeyText", "", 0.5f, 0.5f, Vector2.Zero, new Vector2(400, 90), 48f, UiKit.Accent);
        shown.SceneObject.SetActive(false);
        keys.generiraniKey = shown;

        var enter = UiKit.Panel(c, "EnterKeysCard", 0.5f, 0.5f, new Vector2(290, 30), new Vector2(500, 380), CardColor, 22f);
        var en = enter.SceneObject;
        UiKit.Label(en, "EnterKeysTitle", "ENTER 3 KEYS", 0.5f, 0f, new Vector2(0, 26), new Vector2(440, 44), 32f, UiKit.Accent);
        // The fields are 54 high and 66 apart, leaving gaps of 12. Their offsets count down from
        // the top of the card.
        keys.input1 = KeyField(en, "KeyInput1", "KEY 1", 84f);
        keys.input2 = KeyField(en, "KeyInput2", "KEY 2", 150f);
        keys.input3 = KeyField(en, "KeyInput3", "KEY 3", 216f);
        // The handler is passed no values; the key component has the three fields above to read
        // from.
        UiKit.Button(en, "ConfirmKeysButton", "UNLOCK", 0.5f, 1f, new Vector2(0, -30), new Vector2(300, 66), UiKit.GreenBtn, UiKit.GreenDark, keys.Unos, 28f);
        var status = UiKit.Label(c, "KeyStatus", "", 0.5f, 1f, new Vector2(0, -96), new Vector2(1000, 34), 22f, new Color(1f, 0.85f, 0.4f));
        status.Outline = true;
        keys.textTest = status;

        NavButton(c, "KeysBackButton", "GARAGE", 0f, new Vector2(Margin, -30), UiKit.Grey, UiKit.GreyDark, p.Menu.goVehicleSelect).Shortcut = ButtonShortcut.Back;

        var unlocked = Dialog(p.Covers, c, "BonusUnlockedDialog", "CONGRATULATIONS!", "The bonus truck is yours. Drive it from the garage with the BONUS TRUCK button.", new Vector2(620, 300));
        // Closing this dialog only hides it, so a local handler is enough and the key component
        // has no part in it.
        UiKit.Button(unlocked.Panel, "CloseUnlockedButton", "OK", 0.5f, 1f, new Vector2(0, -26), new Vector2(200, 62), UiKit.GreenBtn, UiKit.GreenDark, () => unlocked.Root.SetActive(false), 26f).Shortcut = ButtonShortcut.Back;
        unlocked.Root.SetActive(false);
        keys.bonusUnlockedDialog = unlocked.Root;
    }

    /// <summary>
    /// Builds a card of game settings and a card of graphics settings out of rows. The captions
    /// given here are starting texts; their text objects go to the settings component, which can
    /// then show the stored values. The canvas is a cover as a whole, like the key screen.
    /// </summary>
    public static void SettingsScreen(MainMenuParts p)
    {
        var canvas = UiKit.Canvas("SettingsCanvas", 10);
        var c = canvas.SceneObject;
        p.Menu.settings = canvas;
        p.Covers.Add(c);
        var s = p.Settings;
        UiKit.FullScreen(c, "SettingsBackdrop", new Color(0.03f, 0.04f, 0.07f, 0.35f), blocks: false);
        Title(c, "SETTINGS", 56f);
        Subtitle(c, "SettingsSubtitle", "GRAPHICS SETTINGS TAKE EFFECT WHEN A LEVEL LOADS.");

        // Each card is 584 wide and centred 304 from the middle, which leaves a gap of 24 between
        // the two.
        var game = SettingsCard(c, "GameSettingsCard", "GAME", -304f);
        var gfx = SettingsCard(c, "GraphicsSettingsCard", "GRAPHICS", 304f);

        s.SoundButtonText = UiKit.Caption(Row(game, 0, "SOUND", "SoundButton", "ON", s.Sound, plain: true, compact: true));
        // Row 1 is left out here because the three volume buttons take it, through the VolumeRow
        // call below.
        s.ControlsButtonText = UiKit.Caption(Row(game, 2, "STEERING", "ControlsButton", "L/R ARROWS", s.Controls, plain: true, compact: true));
        s.gearButtonText = UiKit.Caption(Row(game, 3, "GEARBOX", "GearButton", "AUTOMATIC", s.GearMode, plain: true, compact: true));
        // Coloured switches hand over the button as well as its caption, because the component may
        // change the face too; the plain rows above hand over the caption only.
        s.fpsButton = Row(game, 4, "FRAME RATE", "FpsButton", "30", s.Fps, compact: true);
        s.fpsButtonText = UiKit.Caption(s.fpsButton);
        s.vsyncButton = Row(game, 5, "VSYNC", "VsyncButton", "OFF", s.Vsync, compact: true);
        s.vsyncButtonText = UiKit.Caption(s.vsyncButton);
        p.Resolution.resolutionButtonText = UiKit.Caption(Row(game, 6, "RESOLUTION", "ResolutionButton", "", static () => { }, plain: true, compact: true));
        VolumeRow(game, 1, s);

        s.fogButton = Row(gfx, 0, "FOG", "FogButton", "ON", s.Fog);
        s.fogButtonText = UiKit.Caption(s.fogButton);
        // The terrain fields hold the TREES row; its handler and object name speak of vegetation,
        // so look for all three words when changing it.
        s.terrainButton = Row(gfx, 1, "TREES", "VegetationButton", "ON", s.Vegetation);
        s.terrainButtonText = UiKit.Caption(s.terrainButton);
        s.grassButton = Row(gfx, 2, "GRASS", "GrassButton", "MED", s.MultiGrass);
        s.grassText = UiKit.Caption(s.grassButton);
        s.sideobjectsButton = Row(gfx, 3, "SIDE OBJECTS", "SideObjectsButton", "ON", s.SideObjects);
        s.sideobjectsButtonText = UiKit.Caption(s.sideobjectsButton);
        s.colorFXButton = Row(gfx, 4, "COLOUR EFFECT", "ColorFXButton", "ON", s.ColorFX);
        s.colorFXText = UiKit.Caption(s.colorFXButton);
        s.asphaltButton = Row(gfx, 5, "ROAD SURFACE", "AsphaltButton", "STANDARD", s.Asphalt);
        s.asphaltText = UiKit.Caption(s.asphaltButton);
        // The controls screen is built at the end of this method, after the button that opens it.
        // The handler captures the variable and not its value, so a press finds the screen
        // assigned later, and the null check turns an earlier press into nothing.
        settings.ControlsMenu? controls = null;
        UiKit.Button(game, "ControlsScreenButton", "CONTROLS", 1f, 0f, new Vector2(-22, 16), new Vector2(220, 48), UiKit.Blue, UiKit.BlueDark, () => controls?.Open(), 22f);

        UiKit.Button(c, "PrivacyButton", "PRIVACY", 0.5f, 1f, new Vector2(0, -22), new Vector2(220, 58), UiKit.GreyDark, new Color(0.14f, 0.16f, 0.2f), s.openPrivacy, 24f);
        NavButton(c, "SettingsMenuButton", "MENU", 0f, new Vector2(Margin, -22), UiKit.Grey, UiKit.GreyDark, () =>
        {
            p.Camera.playToMenuFromSettings();
            p.Menu.goMainMenu();
        }).Shortcut = ButtonShortcut.Back;
        // Takes the inner place on the right, 196 in from PLAY, just as SETTINGS does on the level
        // map.
        NavButton(c, "SettingsGarageButton", "GARAGE", 1f, new Vector2(-Margin - 196, -22), UiKit.Blue, UiKit.BlueDark, () =>
        {
            p.Camera.playToCarFromSettings();
            p.Menu.goVehicleSelect();
        });
        NavButton(c, "SettingsPlayButton", "PLAY", 1f, new Vector2(-Margin, -22), UiKit.GreenBtn, UiKit.GreenDark, () =>
        {
            p.Camera.playLevelSelect();
            p.Menu.goLevelSelect();
        });

        // The body is empty on purpose: Dialog then adds no text, and the line below takes its
        // place, so that the settings component has a text it can change.
        var privacy = Dialog(p.Covers, c, "PrivacyPanel", "PRIVACY", "", new Vector2(720, 340));
        s.firstText = UiKit.Label(privacy.Panel, "ConsentLine", "", 0.5f, 0f, new Vector2(0, 96), new Vector2(640, 70), 22f, Color.White);
        s.firstText.Wrap = true;
        // CLOSE reaches from 24 to 82 above the panel's bottom edge, so an offset of 100 sets the
        // two link buttons 18 above it.
        UiKit.Button(privacy.Panel, "PrivacyPolicyButton", "PRIVACY POLICY", 0f, 1f, new Vector2(28, -100), new Vector2(320, 58), UiKit.Blue, UiKit.BlueDark, s.openPrivacyPolicy, 22f);
        UiKit.Button(privacy.Panel, "TermsButton", "TERMS OF SERVICE", 1f, 1f, new Vector2(-28, -100), new Vector2(320, 58), UiKit.Blue, UiKit.BlueDark, s.openTOS, 22f);
        UiKit.Button(privacy.Panel, "ClosePrivacyButton", "CLOSE", 0.5f, 1f, new Vector2(0, -24), new Vector2(220, 58), UiKit.Grey, UiKit.GreyDark, s.closePrivacy, 24f).Shortcut = ButtonShortcut.Back;
        privacy.Root.SetActive(false);
        s.privacyPanel = privacy.Root;

        // Last, so it covers the whole screen when it opens.
        controls = ControlsScreen.Build(c);
    }

    /// <summary>The launch overlay and the cookie notice.</summary>
    public static void Notices(MainMenuParts p)
    {
        // On the main screen only, in the free middle column above the bottom row: on the other
        // screens it would sit on their captions and buttons.
        var notice = p.Menu.mainMenu!.SceneObject;
        // As a child of the main canvas the notice disappears with that screen. This needs
        // MainScreen to have stored the canvas already; the null-forgiving mark above only
        // silences the compiler, and a missing canvas would throw.
        var panel = UiKit.Panel(notice, "CookieNotice", 0.5f, 1f, new Vector2(0, -150), new Vector2(380, 172), UiKit.PanelColor, 18f, UiKit.PanelBottom);
        var n = panel.SceneObject;
        UiKit.Label(n, "CookieText", "This game uses cookies and similar data for its advertisements.", 0.5f, 0f, new Vector2(0, 12), new Vector2(340, 84), 21f, Color.White).Wrap = true;
        // The component sits outside the panel it is given, so switching the panel off does not
        // switch the component off too.
        var cookies = new SceneObject("Cookies").AddComponent<Cookies>();
        cookies.cookies = n;
        UiKit.Button(n, "CookieAgree", "OK", 0f, 1f, new Vector2(18, -16), new Vector2(160, 52), UiKit.GreenBtn, UiKit.GreenDark, cookies.Agree, 24f);
        UiKit.Button(n, "CookieInfo", "MORE INFO", 1f, 1f, new Vector2(-18, -16), new Vector2(160, 52), UiKit.Grey, UiKit.GreyDark, cookies.CookieMoreInfo, 22f);

        // The launch overlay: shown once a level is chosen, its picture fading in while the ad is asked for.
        var launch = UiKit.Canvas("LaunchCanvas", 50);
        // The canvas order of 50 puts the overlay above the menu screens at 10 and below the
        // first-run dialogs at 60 and the fade at 90. It blocks presses, so a second level cannot
        // be chosen while one is launching.
        var picture = UiKit.FullScreen(launch.SceneObject, "LaunchImage", new Color(0.06f, 0.08f, 0.12f), blocks: true);
        picture.BottomColor = new Color(0.02f, 0.03f, 0.05f);
        UiKit.Label(launch.SceneObject, "LaunchText", "GET READY", 0.5f, 0.5f, Vector2.Zero, new Vector2(600, 80), 54f, UiKit.Accent).Outline = true;
        launch.SceneObject.SetActive(false);
        p.Covers.Add(launch.SceneObject);
        // The canvas is hidden by now; the loader gets it to show and the picture to fade.
        p.Loader.canvas = launch;
        p.Loader.image = picture;
    }

    /// <summary>
    /// Its canvas order of 90 is the highest used in this class, so the fade covers the menus,
    /// dialogs and launch overlay. The image does not block, so a fade still running does not hold
    /// up presses.
    /// </summary>
    public static void Fader()
    {
        var canvas = UiKit.Canvas("FadeCanvas", 90).SceneObject;
        var image = UiKit.FullScreen(canvas, "FadeImage", Color.Black, blocks: false);
        var fader = new SceneObject("FadeInOutManager").AddComponent<FadeInOutManager>();
        fader.fadeImage = image;
        fader.fadeTime = 0.6f;
    }

    /// <summary>
    /// Puts both first-run dialogs on one canvas, the steering question second so that it lies
    /// above the welcome. Neither is switched off here, unlike the other dialogs in this class:
    /// whether they show is left to their two managers.
    /// </summary>
    public static void FirstRunDialogs(List<SceneObject> covers)
    {
        var canvas = UiKit.Canvas("DialogCanvas", 60).SceneObject;
        var info = Dialog(covers, canvas, "InfoDialog", "WELCOME, DRIVER!", "Pick a level on the map, deliver the cargo before the clock runs out and buy new trucks in the garage with your pay. Five eggs are hidden in the levels: find them all for the bonus truck.", new Vector2(800, 340));
        var infoManager = new SceneObject("InfoDialogManager").AddComponent<InfoDialogManager>();
        infoManager.infoDialog = info.Root;
        UiKit.Button(info.Panel, "CloseInfoButton", "LET'S DRIVE", 0.5f, 1f, new Vector2(0, -28), new Vector2(280, 66), UiKit.GreenBtn, UiKit.GreenDark, infoManager.closeInfoDialog, 28f).Shortcut = ButtonShortcut.Back;

        var controls = Dialog(covers, canvas, "ControlsDialog", "HOW DO YOU WANT TO STEER?", "Pick what suits you; the settings can change it later.", new Vector2(800, 340));
        var controlsManager = new SceneObject("ControlsDialogManager").AddComponent<ControlsDialogManager>();
        controlsManager.controlsDialog = controls.Root;
        // The hints use the same anchors, side offsets and width as the buttons below them, which
        // makes three columns. The buttons end 106 above the panel's bottom edge and the hints
        // start at 118.
        UiKit.Label(controls.Panel, "ArrowsHint", "LEFT AND RIGHT BUTTONS", 0f, 1f, new Vector2(28, -118), new Vector2(240, 30), 17f, Muted);
        UiKit.Label(controls.Panel, "WheelHint", "DRAG A WHEEL ON SCREEN", 0.5f, 1f, new Vector2(0, -118), new Vector2(240, 30), 17f, Muted);
        UiKit.Label(controls.Panel, "TiltHint", "TILT WITH MOUSE OR PAD", 1f, 1f, new Vector2(-28, -118), new Vector2(240, 30), 17f, Muted);
        // Back counts as choosing the arrows, so the question cannot be put aside without an
        // answer.
        UiKit.Button(controls.Panel, "ArrowsButton", "ARROWS", 0f, 1f, new Vector2(28, -30), new Vector2(240, 76), UiKit.Blue, UiKit.BlueDark, controlsManager.selectArrows, 26f).Shortcut = ButtonShortcut.Back;
        UiKit.Button(controls.Panel, "WheelButton", "STEERING WHEEL", 0.5f, 1f, new Vector2(0, -30), new Vector2(240, 76), UiKit.Blue, UiKit.BlueDark, controlsManager.selectSteeringWheel, 24f);
        UiKit.Button(controls.Panel, "TiltButton", "TILT", 1f, 1f, new Vector2(-28, -30), new Vector2(240, 76), UiKit.Blue, UiKit.BlueDark, controlsManager.selectAccelerometer, 26f);
    }

    /// <summary>What a level button does: the level's id and values, then the launch.</summary>
    private static void PlayLevel(MainMenuParts p, LevelEntry entry)
    {
        // The id, time limit, pay and map section are set before LevelSceneName, because that call
        // starts the launch and the level needs its values by then. Add any new value above it.
        p.Loader.LevelID(entry.Id);
        p.Levels.setTimer(entry.TimeLimit);
        p.Levels.setLevelMoney(entry.Pay);
        p.Levels.setMapSection(entry.MapSection);
        // Without a music fade instance the launch simply goes on with no fade.
        MainMenuMusicFade.instance?.fadeMainMenuMusic();
        p.Loader.LevelSceneName(entry.SceneIndex);
    }

    /// <summary>
    /// Gives nothing back, since a title does not change once built; use Subtitle where the text
    /// has to be updated.
    /// </summary>
    private static void Title(SceneObject canvas, string text, float size) =>
        UiKit.Label(canvas, "Title", text, 0f, 0f, new Vector2(Margin + 8, 30), new Vector2(760, 96), size, UiKit.Accent, TextAlign.Left).Outline = true;

    /// <summary>
    /// Returns the text because callers keep it: the level map for its page caption, and the garage
    /// for the vehicle's name.
    /// </summary>
    private static Text Subtitle(SceneObject canvas, string name, string text)
    {
        var t = UiKit.Label(canvas, name, text, 0f, 0f, new Vector2(Margin + 10, 112), new Vector2(900, 34), 22f, new Color(0.92f, 0.94f, 0.97f), TextAlign.Left);
        t.Outline = true;
        return t;
    }

    /// <summary>
    /// The anchor ax picks the side, 0 for left and 1 for right, and the button sits in the bottom
    /// row by default. With topRow it hangs from the top edge and the given Y is ignored: the
    /// garage's PLAY passes (-40, 0) and lands at (-40, 108).
    /// </summary>
    private static Button NavButton(SceneObject canvas, string name, string caption, float ax, Vector2 pos, Color color, Color bottom, Action onClick, bool topRow = false)
    {
        var ay = topRow ? 0f : 1f;
        var at = topRow ? new Vector2(pos.X, 108) : pos;
        return UiKit.Button(canvas, name, caption, ax, ay, at, new Vector2(180, 58), color, bottom, onClick, 24f);
    }

    /// <summary>
    /// Makes a button that is only a picture, centred vertically on the side given by ax. The white
    /// face and the removed bottom colour keep the chevron from being tinted or shaded.
    /// </summary>
    private static Button Arrow(SceneObject canvas, string name, Sprite sprite, float ax, Vector2 pos, Action onClick)
    {
        var b = UiKit.Button(canvas, name, "", ax, 0.5f, pos, new Vector2(84, 84), Color.White, Color.White, onClick);
        b.Image!.Sprite = sprite;
        b.Image.BottomColor = null;
        return b;
    }

    /// <summary>
    /// Makes one key field, with y counted down from the top of the card. Input stops at six
    /// characters, so a change in key length has to be made here too.
    /// </summary>
    private static InputField KeyField(SceneObject parent, string name, string placeholder, float y)
    {
        var o = new SceneObject(name, parent);
        var f = o.AddComponent<InputField>();
        f.Anchored(0.5f, 0f, new Vector2(0, y), new Vector2(380, 54));
        f.CharacterLimit = 6;
        f.Placeholder = placeholder;
        f.FontSize = 30f;
        f.Background = new Color(0.94f, 0.95f, 0.97f);
        f.TextColor = new Color(0.08f, 0.09f, 0.12f);
        return f;
    }

    /// <summary>
    /// Returns the card's scene object as the parent for its rows. The title ends 62 below the top,
    /// just above the first compact row at 68.
    /// </summary>
    private static SceneObject SettingsCard(SceneObject canvas, string name, string title, float x)
    {
        var card = UiKit.Panel(canvas, name, 0.5f, 0.5f, new Vector2(x, 22), new Vector2(584, 480), CardColor, 22f);
        UiKit.Label(card.SceneObject, name + "Title", title, 0f, 0f, new Vector2(28, 18), new Vector2(300, 44), 30f, UiKit.Accent, TextAlign.Left);
        return card.SceneObject;
    }

    /// <summary>The three volume levels side by side in one compact row; each press steps one down.</summary>
    private static void VolumeRow(SceneObject card, int index, settings.SettingsMenu s)
    {
        // Repeats the position and height of a compact row from Row, since this one holds three
        // buttons instead of one. Change both together: index 1 spans 125 to 177, and the next
        // compact row starts at 182.
        var row = UiKit.Panel(card, "VolumeRow", 0.5f, 0f, new Vector2(0, 68f + (index * 57f)), new Vector2(540, 52), new Color(1f, 1f, 1f, 0.05f), 12f);
        UiKit.Label(row.SceneObject, "VolumeLabel", "VOLUME", 0f, 0.5f, new Vector2(18, 0), new Vector2(120, 50), 23f, Color.White, TextAlign.Left);
        // The three buttons are placed from the right edge in steps of 128 with a width of 124,
        // leaving gaps of 4.
        s.musicVolumeText = UiKit.Caption(UiKit.Button(row.SceneObject, "MusicVolumeButton", "MUSIC 100%", 1f, 0.5f, new Vector2(-262, 0), new Vector2(124, 44), UiKit.Blue, UiKit.BlueDark, s.MusicVolume, 16f));
        s.effectsVolumeText = UiKit.Caption(UiKit.Button(row.SceneObject, "EffectsVolumeButton", "EFFECTS 100%", 1f, 0.5f, new Vector2(-134, 0), new Vector2(124, 44), UiKit.Blue, UiKit.BlueDark, s.EffectsVolume, 16f));
        s.engineVolumeText = UiKit.Caption(UiKit.Button(row.SceneObject, "EngineVolumeButton", "ENGINE 100%", 1f, 0.5f, new Vector2(-6, 0), new Vector2(124, 44), UiKit.Blue, UiKit.BlueDark, s.EngineVolume, 16f));
    }

    /// <summary>A settings row: the name on the left, the switch on the right. Coloured switches carry dark captions.</summary>
    private static Button Row(SceneObject card, int index, string label, string name, string caption, Action onClick, bool plain = false, bool compact = false)
    {
        // Compact rows fit seven in a card.
        var y = compact ? 68f + (index * 57f) : 76f + (index * 66f);
        // The last rows just fit the card's height of 480: compact index 6 starts at 410 and ends
        // at 462, and normal index 5 starts at 406 and ends at 464. One more row of either kind
        // would run over the edge.
        var row = UiKit.Panel(card, name + "Row", 0.5f, 0f, new Vector2(0, y), new Vector2(540, compact ? 52 : 58), new Color(1f, 1f, 1f, 0.05f), 12f);
        UiKit.Label(row.SceneObject, name + "Label", label, 0f, 0.5f, new Vector2(18, 0), new Vector2(260, 50), 23f, Color.White, TextAlign.Left);
        // Plain buttons are blue and stay so, while a switch starts white and leaves its colour to
        // the settings component, which holds the returned button.
        var b = plain
            ? UiKit.Button(row.SceneObject, name, caption, 1f, 0.5f, new Vector2(-6, 0), new Vector2(250, 48), UiKit.Blue, UiKit.BlueDark, onClick, 21f)
            : UiKit.Button(row.SceneObject, name, caption, 1f, 0.5f, new Vector2(-6, 0), new Vector2(250, 48), Color.White, Color.White, onClick, 22f);
        if (!plain)
        {
            var t = UiKit.Caption(b);
            // Dark ink needs no outline, which would only blur it on a light face.
            t.Color = SwitchInk;
            t.Outline = false;
        }

        return b;
    }

    /// <summary>A modal dialog: a dimmed full-screen blocker with a centred panel, a title and a line of text.</summary>
    private static (SceneObject Root, SceneObject Panel) Dialog(List<SceneObject> covers, SceneObject parent, string name, string title, string body, Vector2 size)
    {
        // The blocker is the root and the panel its child, so showing or hiding the root handles
        // both. Dialog registers the root as a cover but leaves it active; a caller that wants it
        // closed at first has to hide it after adding its buttons to the panel.
        var dim = UiKit.FullScreen(parent, name, Dim, blocks: true);
        covers.Add(dim.SceneObject);
        var panel = UiKit.Panel(dim.SceneObject, name + "Panel", 0.5f, 0.5f, Vector2.Zero, size, DialogColor, 24f, DialogBottom);
        var o = panel.SceneObject;
        UiKit.Label(o, name + "Title", title, 0.5f, 0f, new Vector2(0, 26), new Vector2(size.X - 60, 54), 38f, UiKit.Accent);
        // An empty body makes no label at all, which leaves the space free for a text of the
        // caller's own.
        if (body.Length > 0)
        {
            UiKit.Label(o, name + "Text", body, 0.5f, 0f, new Vector2(0, 92), new Vector2(size.X - 80, 90), 23f, Color.White).Wrap = true;
        }

        return (dim.SceneObject, o);
    }

    /// <summary>
    /// The invariant culture keeps the digits and sign the same on every system; there is no
    /// thousands separator, so 12000 reads "12000".
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Formats seconds as minutes and two-digit seconds: 95 gives "1:35" and 60 gives "1:00". There
    /// is no hour part, so 3725 reads "62:05".
    /// </summary>
    private static string Clock(int seconds) => Number(seconds / 60) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
}
