/*
 * Lays out the main menu on one canvas and connects its widgets to the handlers that MainMenuScene
 * made. Build creates each screen, stores it in the handler that will need it and, for panels and
 * dialogues, leaves it hidden. Buttons, sliders and reward events are tied to their targets by
 * method name in a string, so renaming a handler method breaks the link without a compile error.
 * Order matters twice over: later siblings draw on top, and several steps use widgets made
 * earlier, such as the coin label. The small helpers at the end build the repeated pieces: rings,
 * colour rows, dialogues and slides.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Cameras;
using Kerbside.Game.Content;
using Kerbside.Game.Garage;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Scenes;

/// <summary>The main menu's screens: top bar, garage controls, dialogues and the sliding panels.</summary>
internal static class MainMenuUi
{
    /// <summary>
    /// Expects sel.vehicles to be filled already, each car with a VehicleLockController; the
    /// handlers passed in have their screen and label fields set here.
    /// </summary>
    public static void Build(GameRuntime rt, MainMenuButtonsHandler handler, CustomMainMenuButtons menu, VehicleSelection sel,
        DragMouseOrbitDefault orbit, SceneObject wheelPose)
    {
        var canvas = MenuUi.Canvas("MenuCanvas");

        // Top corners: the name on the left, the balance on the right. The middle of the top edge stays free for
        // the banner, and the bottom-right corner for the one a loading screen leaves there.
        var top = MenuUi.Panel("TopBar", canvas, 20, 16, 300, 64, MenuUi.PanelColor, 20);
        MenuUi.Label("GameTitle", top, "KERBSIDE", 24, 0, 260, 64, 34, TextAlign.Left, bold: true);
        var wallet = MenuUi.Panel("Wallet", canvas, 840, 16, 420, 64, MenuUi.PanelColor, 20);
        // Held to the right-hand corner, so a window wider than the layout does not bring it under the banner.
        var walletRect = wallet.GetComponent<UiRect>()!;
        // Same place as above, now measured from the top-right corner: in a layout 1280 wide, 840
        // + 420 ends at 1260, which is 20 short of the edge.
        walletRect.Place(new Vector2(1, 0), new Vector2(420, 64), new Vector2(-20, 16));
        walletRect.AnchorToWindow = true;
        var coinBadge = MenuUi.Panel("CoinBadge", wallet, 206, 10, 204, 44, MenuUi.PanelLight, 22);
        MenuUi.Panel("CoinIcon", coinBadge, 8, 8, 28, 28, MenuUi.Gold, 14);
        MenuUi.Label("CoinMark", coinBadge.FindChild("CoinIcon")!, "C", 0, 0, 28, 28, 18, bold: true, color: new Color(0.55f, 0.38f, 0.02f));
        // The one balance label, kept on the selection and later shared with the wheel panel, so
        // it has to exist before that panel is built.
        sel.coins = MenuUi.Label("CoinsText", coinBadge, "0", 44, 0, 150, 44, 28, TextAlign.Left, bold: true);
        var garageVideo = RewardedCoinsButton.AddTo(wallet, new Vector2(0f, 0.5f), new Vector2(8, 0), "GarageVideoButton");
        // A finished reward calls the same refresh that the dialogue's video button uses further
        // down.
        garageVideo.Rewarded.Bind(sel, "updateCoins");

        // Left column: the drives and the rest of the menu.
        var left = MenuUi.Panel("MenuColumn", canvas, 20, 100, 300, 520);
        var play = MenuUi.Button("PlayButton", left, "CAREER", 20, 20, 260, 62, menu, "PlayButtonPressed", size: 30);
        var free = MenuUi.Button("FreeRoamButton", left, "FREE ROAM", 20, 94, 260, 62, handler, "FreeModeButtonPressed", color: MenuUi.AccentBlue, size: 30);
        var drive = MenuUi.Button("TestDriveButton", left, "TEST DRIVE", 20, 168, 260, 52, sel, "playButtonPressed", color: MenuUi.Good);
        MenuUi.Button("RateUsButton", left, "RATE US", 20, 300, 260, 48, handler, "RateUs", color: MenuUi.PanelLight);
        MenuUi.Button("MoreAppsButton", left, "MORE GAMES", 20, 360, 260, 48, handler, "MoreApps", color: MenuUi.PanelLight);
        MenuUi.Button("PrivacyButton", left, "PRIVACY POLICY", 20, 420, 260, 40, handler, "PrivacyPolicy", color: MenuUi.PanelLight, size: 20);

        // In place of the drives while a car that is not owned is shown.
        var lockedCard = MenuUi.Panel("LockedHint", left, 20, 20, 260, 200, MenuUi.PanelLight, 16);
        // The card spans y 20 to 220 of the column, exactly the stretch taken by the three drive
        // buttons (20 to 82, 94 to 156, 168 to 220). Move them and the card must follow.
        MenuUi.Padlock("LockedPadlock", lockedCard, 108, 22, 44, MenuUi.Gold, MenuUi.PanelLight);
        MenuUi.Label("LockedTitle", lockedCard, "LOCKED", 0, 80, 260, 40, 30, bold: true);
        MenuUi.Label("LockedText", lockedCard, "Buy this car to drive it", 10, 122, 240, 60, 22, color: MenuUi.Muted);

        // Garage controls along the bottom, short of the bottom-right corner.
        var bottom = MenuUi.Panel("GarageBar", canvas, 340, 600, 600, 104);
        var prev = MenuUi.Button("PrevCarButton", bottom, "<", 12, 20, 64, 64, sel, "prevButtonPressed", color: MenuUi.PanelLight, size: 40);
        var next = MenuUi.Button("NextCarButton", bottom, ">", 524, 20, 64, 64, sel, "nextButtonPressed", color: MenuUi.PanelLight, size: 40);
        // Given the same two buttons as the screen arrows, so browsing has one pair of controls
        // behind it.
        var shoulders = bottom.AddComponent<Garage.PadShoulderBrowse>();
        (shoulders.previous, shoulders.next) = (prev, next);
        var nameText = MenuUi.Label("CarNameText", bottom, "", 88, 10, 190, 44, 30, TextAlign.Left, bold: true);
        var paint = MenuUi.Button("PaintButton", bottom, "PAINT", 284, 29, 110, 46, menu, "PaintButtonPressed", color: MenuUi.PanelLight, size: 22);
        var wheel = MenuUi.Button("WheelButton", bottom, "WHEELS", 402, 29, 114, 46, menu, "WheelButtonPressed", color: MenuUi.PanelLight, size: 22);
        var lockIcon = MenuUi.Padlock("LockIcon", bottom, 90, 58, 26, MenuUi.Gold, MenuUi.PanelColor);
        var price = MenuUi.Label("PriceText", bottom, "", 124, 56, 150, 36, 26, TextAlign.Left, MenuUi.Gold, true);
        // Lies over PAINT and WHEELS: it covers x 296 to 506 while they cover 284 to 516. The lock
        // controllers below are given the two sets separately, so that one gives way to the other.
        var buy = MenuUi.Button("BuyButton", bottom, "BUY", 296, 24, 210, 56, sel, "purchaseVehicle", color: MenuUi.Good, size: 30);
        sel.nextButton = next.SceneObject;
        sel.prevButton = prev.SceneObject;
        canvas.AddComponent<CarNameDisplay>().Configure(sel, nameText);

        // Controls that start a drive or customise the car exist only for an owned car.
        var unlocked = new[] { play.SceneObject, free.SceneObject, drive.SceneObject, paint.SceneObject, wheel.SceneObject };
        // The cars share a single padlock, price label, buy button and pair of object lists. That
        // works because one car is shown at a time; two active controllers would compete for the
        // same widgets.
        foreach (var v in sel.vehicles)
        {
            // A car without the controller would fail here with a null reference; MainMenuScene
            // adds one to each.
            var lk = v.GetComponent<VehicleLockController>()!;
            lk.LockIcon = lockIcon;
            lk.ItemPriceText = price;
            lk.purchaseButton = buy.SceneObject;
            lk.VehicleUnlockedObjects = unlocked;
            lk.VehicleLockedObjects = new[] { lockedCard };
        }

        // Paint panel.
        var paintPanel = MenuUi.Panel("PaintPanel", canvas, 900, 100, 360, 270);
        MenuUi.Label("PaintTitle", paintPanel, "PAINT", 0, 10, 360, 40, 30, bold: true);
        MenuUi.Label("PaintHint", paintPanel, "Mix the colour of every car", 0, 224, 360, 30, 18, color: MenuUi.Muted);
        var colour = paintPanel.AddComponent<ColorSelection>();
        // The method name must match one on ColorSelection that takes the slider's value. The rows
        // are 55 apart.
        colour.redSlider = ColourRow(paintPanel, "RedSlider", "R", 70, new Color(0.9f, 0.2f, 0.2f), colour, "redColorChanged");
        colour.greenSlider = ColourRow(paintPanel, "GreenSlider", "G", 125, new Color(0.2f, 0.8f, 0.3f), colour, "greenColorChanged");
        colour.blueSlider = ColourRow(paintPanel, "BlueSlider", "B", 180, new Color(0.25f, 0.45f, 0.95f), colour, "blueColorChanged");
        // Bound here and not where the button is made, because the ColorSelection it calls exists
        // only now. It puts the stored colour on the sliders when the panel is opened from the
        // bar.
        paint.OnClick.Bind(colour, "setLastSavedSliderValues");
        Slide(paintPanel, UISliding.SlideType.FromRight);
        paintPanel.SetActive(false);
        menu.colorScreen = paintPanel;

        // Wheel panel.
        var wheelPanel = MenuUi.Panel("WheelPanel", canvas, 900, 100, 360, 330);
        MenuUi.Label("WheelTitle", wheelPanel, "WHEELS", 0, 10, 360, 40, 30, bold: true);
        var ws = wheelPanel.AddComponent<WheelSelection>();
        // Materials and textures both come from GarageCatalog. PrepareCar put these materials on
        // the cars' wheels, which is how a choice made in this panel can reach them.
        ws.wheelMat = GarageCatalog.WheelMaterials;
        ws.Wheels = GarageCatalog.WheelTextures;
        ws.Cam = orbit;
        ws.WheelCamTransform = wheelPose;
        // The same label as the wallet's, so a wheel purchase and a car purchase show one balance.
        ws.coins = sel.coins;
        var buttons = new List<Button>();
        for (int j = 0; j < GarageCatalog.WheelSets.Count; j++)
        {
            var set = GarageCatalog.WheelSets[j];
            // Two columns, filled row by row: set 3 lands at x 20 + 165 = 185 and y 60 + 95 = 155.
            // There is room for four sets; a fifth would start at y 250 and run under the TEST
            // DRIVE button at 260.
            float x = 20 + (j % 2) * 165, y = 60 + (j / 2) * 95;
            var b = MenuUi.Button($"WheelSet{j}", wheelPanel, set.Name, x, y, 155, 85, ws, "WheelSelectionButtonPressed", j, MenuUi.PanelLight, 22);
            // Lifts the name by 12 to leave the foot of the tile to the price or the owned mark.
            b.SceneObject.FindChild("Label")!.GetComponent<UiRect>()!.AnchoredPosition = new System.Numerics.Vector2(0, -12);
            // The chosen set: an accent ring round the tile (a ring panel under the tile's texts).
            var outline = MenuUi.Panel("Outline", b.SceneObject, -4, -4, 163, 93, MenuUi.Accent, 18);
            // Ring and inner panel cover the whole tile, so they must let clicks through to the
            // button beneath.
            outline.GetComponent<ImageWidget>()!.RaycastTarget = false;
            // Leaves a 5 wide border of the outline visible: 163 by 93 less 5 on each side is 153
            // by 83.
            var inner = MenuUi.Panel("Inner", outline, 5, 5, 153, 83, new Color(0.2f, 0.24f, 0.34f), 14);
            inner.GetComponent<ImageWidget>()!.RaycastTarget = false;
            // The label was made with the button, before the ring, and would otherwise be hidden
            // under it. The price and owned texts are added afterwards and need no such step.
            MenuUi.BringToFront(b.SceneObject.FindChild("Label")!);
            var frame = b.SceneObject.AddComponent<ButtonFrame>();
            frame.Centre = b.TargetGraphic;
            frame.Outline = outline;
            frame.FilledColor = MenuUi.PanelLight;
            frame.OutlineColor = MenuUi.PanelLight;
            var priceLabel = MenuUi.Label("WheelPrice", b.SceneObject, set.Price.ToString(), 0, 50, 155, 30, 20, color: MenuUi.Gold, bold: true);
            var owned = MenuUi.Label("WheelOwned", b.SceneObject, "OWNED", 0, 50, 155, 30, 18, color: new Color(0.45f, 0.9f, 0.55f), bold: true);
            var lc = b.SceneObject.AddComponent<LockController>();
            // The price and the owned mark occupy the same place, so each goes in its own list and
            // only one should show. The id is the same j that the button passes when pressed.
            lc.price = set.Price;
            lc.prefix = GarageCatalog.WheelPrefix;
            lc.id = j;
            lc.ItemPriceText = priceLabel;
            lc.VehicleLockedObjects = new[] { priceLabel.SceneObject };
            lc.VehicleUnlockedObjects = new[] { owned.SceneObject };
            buttons.Add(b);
        }
        // Order counts: position j in this array is wheel set j.
        ws.buttons = buttons.ToArray();
        // Starts the same drive as the left column's button, without closing the panel first.
        ws.PlayBtn = MenuUi.Button("WheelPlayButton", wheelPanel, "TEST DRIVE", 20, 260, 155, 52, sel, "playButtonPressed", color: MenuUi.Good, size: 22).SceneObject;
        ws.NoCoins = MenuUi.Label("WheelNoCoins", wheelPanel, "Not enough coins", 185, 260, 155, 52, 20, color: new Color(1f, 0.5f, 0.45f), bold: true).SceneObject;
        ws.NoCoins.SetActive(false);
        Slide(wheelPanel, UISliding.SlideType.FromRight);
        // Built closed: opening the panel parks the camera, which must not happen as the scene starts.
        wheelPanel.SetActive(false);
        menu.WheelScreen = wheelPanel;

        // Career panel (career or free roam) and mode panel (day or night).
        var careerPanel = new SceneObject("CareerPanel", canvas);
        careerPanel.AddComponent<UiRect>().Stretch();
        // Repeats the box's rectangle, as does the box below; change the two together. The sides
        // work out even: 340 + 600 + 340 = 1280.
        MenuUi.ScaleWhole(careerPanel, 340, 170, 600, 380);
        MenuUi.Backdrop("CareerBackdrop", careerPanel);
        var careerBox = MenuUi.Panel("CareerBox", careerPanel, 340, 170, 600, 380, MenuUi.DialogColor);
        BuildChoicePanels(careerPanel, careerBox, out var modePanel);
        // Only the box slides. The backdrop belongs to the parent panel and stays put.
        Slide(careerBox, UISliding.SlideType.FromBottom);
        careerPanel.SetActive(false);
        menu.careerSelection = careerPanel;

        // Purchase dialogues.
        sel.areYouSureScreen = Dialogue(canvas, "AreYouSureDialog", "BUY THIS CAR?", "It is yours to drive, paint and fit with wheels.", out var sureBox);
        var buyYes = MenuUi.Button("BuyYesButton", sureBox, "YES", 60, 170, 160, 56, sel, "yesPressed", color: MenuUi.Good);
        var buyNo = MenuUi.Button("BuyNoButton", sureBox, "NO", 260, 170, 160, 56, sel, "noPressed", color: MenuUi.Danger);
        // Dialogue names the body text after the dialogue itself plus "Body". Renaming the
        // dialogue without changing this string makes the lookup fail.
        sel.areYouSureText = sureBox.FindChild("AreYouSureDialogBody")!.GetComponent<TextLabel>();
        sel.notEnoughCoinsScreen = Dialogue(canvas, "NotEnoughCoinsDialog", "NOT ENOUGH COINS", "Win levels and jobs to earn more, or watch a short video.", out var nocBox);
        // Takes the left half of the box, x 50 to 220, leaving the right to the video button at
        // 240.
        var nocOk = MenuUi.Button("NotEnoughOkButton", nocBox, "OK", 50, 170, 170, 56, sel, "okPressed", color: MenuUi.Secondary);
        sel.notEnoughCoinsText = nocBox.FindChild("NotEnoughCoinsDialogBody")!.GetComponent<TextLabel>();
        var dialogueVideo = RewardedCoinsButton.AddTo(nocBox, new Vector2(0f, 0f), new Vector2(240, 172), "DialogVideoButton");
        dialogueVideo.Rewarded.Bind(sel, "updateCoins");

        // Exit dialogue on the back key.
        var exit = Dialogue(canvas, "ExitDialogue", "LEAVE THE GAME?", "Your cars, coins and levels are kept.", out var exitBox);
        var exitHandler = exit.AddComponent<ExitButtonMainMenuHandler>();
        var quit = MenuUi.Button("ExitYesButton", exitBox, "QUIT", 60, 170, 160, 56, exitHandler, "ExitGameplayYesPressed", color: MenuUi.Danger);
        var stay = MenuUi.Button("ExitNoButton", exitBox, "STAY", 260, 170, 160, 56, exitHandler, "ExitGameplayNoPressed", color: MenuUi.Good);
        ModalScope.On(sel.areYouSureScreen, buyYes, buyNo);
        // With a single button to press, OK fills both places; the other dialogues pass the
        // accepting button and then the declining one.
        ModalScope.On(sel.notEnoughCoinsScreen, nocOk, nocOk);
        ModalScope.On(exit, quit, stay);
        // Sits on an object of its own and not on the exit dialogue, which starts hidden, so it
        // stays active to open it.
        var back = new SceneObject("MainMenuBackHandler").AddComponent<MainMenuBackHandler>();
        back.ExitDialogue = exit;
        // Made this late because it needs the back handler as its target; its slot is the foot of
        // the left column.
        MenuUi.Button("ExitButton", left, "EXIT", 20, 470, 260, 36, back, "GameExitButtonPressed", color: MenuUi.Danger, size: 20);

        // Settings last, so it draws over everything and takes the clicks while open.
        var settings = SettingsPanel.Build(canvas);
        // Also waits for its target. It fills the gap left in the column between TEST DRIVE,
        // ending at y 220, and RATE US at 300.
        MenuUi.Button("SettingsButton", left, "SETTINGS", 20, 240, 260, 48, settings, "Open", color: MenuUi.PanelLight);
    }

    /// <summary>The career choice and the mode choice; the mode panel is a separate small panel opened from the career box.</summary>
    internal static void BuildChoicePanels(SceneObject root, SceneObject careerBox, out SceneObject modePanel)
    {
        // Lives on the root, so it covers the backdrop and box as one screen. Its buttons pass 1
        // for the career and 0 for free roam.
        var career = root.AddComponent<CareerSelection>();
        MenuUi.Label("CareerTitle", careerBox, "HOW DO YOU WANT TO DRIVE?", 0, 20, 600, 50, 30, bold: true);
        var careerButton = MenuUi.Button("CareerButton", careerBox, "CAREER", 40, 90, 250, 120, career, "careerSelected", 1, size: 34);
        MenuUi.Button("FreeRoamCareerButton", careerBox, "FREE ROAM", 310, 90, 250, 120, career, "careerSelected", 0, MenuUi.AccentBlue, 34);
        MenuUi.Label("CareerHint", careerBox, "Ten missions, one after another", 30, 218, 270, 34, 19, color: MenuUi.Muted);
        MenuUi.Label("FreeRoamHint", careerBox, "The open city, with jobs", 300, 218, 270, 34, 19, color: MenuUi.Muted);
        var back = MenuUi.Button("CareerBackButton", careerBox, "BACK", 40, 300, 160, 54, career, "backPressed", color: MenuUi.PanelLight);

        // The day/night choice opens over the box's bottom row, the stored mode ringed.
        modePanel = MenuUi.Panel("ModePanel", careerBox, 20, 282, 560, 86, new Color(0.17f, 0.2f, 0.28f), 16);
        var modeSel = modePanel.AddComponent<ModeSelection>();
        var modeButton = MenuUi.Button("ModeOpenButton", careerBox, "DAY / NIGHT", 400, 300, 160, 54, modeSel, "modeButtonPressed", color: MenuUi.PanelLight, size: 20);
        // Placed on the box because it also looks after the open button's text, which is visible
        // while the mode panel is hidden.
        var modeLook = careerBox.AddComponent<ModeChoiceLook>();
        modeLook.OpenButtonText = modeButton.SceneObject.FindChild("Label")!.GetComponent<TextLabel>();
        // The open button was made after the panel and would draw over it. The panel spans y 282
        // to 368 and so covers BACK and DAY / NIGHT, both at 300 to 354.
        MenuUi.BringToFront(modePanel);
        MenuUi.Label("ModeTitle", modePanel, "TIME OF DAY", 16, 0, 150, 86, 20, TextAlign.Left, MenuUi.Muted, true);
        // The number passed is the mode: 0 for day, 1 for night. The rings below must be matched
        // to the same buttons.
        var day = MenuUi.Button("DayButton", modePanel, "DAY", 170, 16, 120, 54, modeSel, "modeSelected", 0, new Color(0.85f, 0.6f, 0.1f));
        var night = MenuUi.Button("NightButton", modePanel, "NIGHT", 302, 16, 120, 54, modeSel, "modeSelected", 1, new Color(0.3f, 0.36f, 0.72f));
        var modeDone = MenuUi.Button("ModeDoneButton", modePanel, "OK", 434, 16, 110, 54, modeSel, "nextButtonPressed", color: MenuUi.Good);
        modeLook.DayRing = Ring(day.SceneObject);
        modeLook.NightRing = Ring(night.SceneObject);
        modePanel.SetActive(false);
        // Both own the keyboard while shown; the mode panel, drawn over the box, takes it from the career choice.
        ModalScope.On(root, careerButton, back);
        ModalScope.On(modePanel, modeDone, modeDone);
    }

    /// <summary>A white ring round a button, off until its choice is the stored one.</summary>
    private static SceneObject Ring(SceneObject button)
    {
        var r = button.GetComponent<UiRect>()!;
        // Extends 4 past the button on every side: a 120 by 54 button gets a ring of 128 by 62.
        var ring = MenuUi.Panel("Ring", button, -4, -4, r.SizeDelta.X + 8, r.SizeDelta.Y + 8, Color.White, 18);
        ring.GetComponent<ImageWidget>()!.RaycastTarget = false;
        // The hole is a solid panel in the button's own colour, read once here, so set the
        // button's final colour and size before calling this.
        var hole = MenuUi.Panel("Hole", ring, 4, 4, r.SizeDelta.X, r.SizeDelta.Y, button.GetComponent<ImageWidget>()!.Color, 16);
        hole.GetComponent<ImageWidget>()!.RaycastTarget = false;
        // Ring and hole were added after the label and would cover it.
        MenuUi.BringToFront(button.FindChild("Label")!);
        ring.SetActive(false);
        return ring;
    }

    /// <summary>
    /// Builds one letter and slider and binds the slider to the named method of the target. The
    /// slider is returned so the caller can store it in the matching ColorSelection field.
    /// </summary>
    private static Slider ColourRow(SceneObject panel, string name, string letter, float y, Color c, ColorSelection target, string method)
    {
        MenuUi.Label(name + "Letter", panel, letter, 20, y - 8, 30, 38, 26, bold: true, color: c);
        var s = MenuUi.Slider(name, panel, 60, y, 270, c);
        s.OnValueChanged.Bind(target, method);
        return s;
    }

    /// <summary>
    /// Returns the full-window root, already hidden, and gives the box through the out parameter so
    /// callers can add their buttons to it. Child names are built from the dialogue's name, and
    /// Build relies on the "Body" one to find the text. The rectangle 400, 220, 480, 260 appears
    /// twice and must stay the same in both.
    /// </summary>
    private static SceneObject Dialogue(SceneObject canvas, string name, string title, string body, out SceneObject box)
    {
        var d = new SceneObject(name, canvas);
        d.AddComponent<UiRect>().Stretch();
        MenuUi.ScaleWhole(d, 400, 220, 480, 260);
        MenuUi.Backdrop(name + "Backdrop", d);
        box = MenuUi.Panel(name + "Box", d, 400, 220, 480, 260, MenuUi.DialogColor);
        MenuUi.Label(name + "Text", box, title, 20, 22, 440, 44, 32, bold: true);
        MenuUi.Label(name + "Body", box, body, 30, 76, 420, 70, 22, color: MenuUi.Muted);
        d.SetActive(false);
        return d;
    }

    /// <summary>
    /// Adds the sliding to whichever object should move. Callers do this before hiding the panel,
    /// so the component is in place when it is first shown.
    /// </summary>
    private static void Slide(SceneObject panel, UISliding.SlideType type)
    {
        var s = panel.AddComponent<UISliding>();
        s.slideType = type;
        s.smooth = 0.25f;
    }
}
