using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Ads;
using Kerbside.Game.Cameras;
using Kerbside.Game.Garage;
using Kerbside.Game.Menus;

namespace Kerbside.Game.Scenes;

/// <summary>The main menu's screens: top bar, garage controls, dialogues and the sliding panels.</summary>
internal static class MainMenuUi
{
    public static void Build(GameRuntime rt, MainMenuButtonsHandler handler, CustomMainMenuButtons menu, VehicleSelection sel,
        DragMouseOrbitDefault orbit, SceneObject wheelPose)
    {
        var canvas = MenuUi.Canvas("MenuCanvas");

        // Top bar: name and balance.
        var top = MenuUi.Panel("TopBar", canvas, 20, 16, 1240, 64, MenuUi.PanelColor, 20);
        MenuUi.Label("GameTitle", top, "KERBSIDE", 24, 0, 300, 64, 34, TextAlign.Left, bold: true);
        var coinBadge = MenuUi.Panel("CoinBadge", top, 1010, 10, 214, 44, MenuUi.PanelLight, 22);
        MenuUi.Panel("CoinIcon", coinBadge, 8, 8, 28, 28, new Color(1f, 0.8f, 0.15f), 14);
        sel.coins = MenuUi.Label("CoinsText", coinBadge, "0", 44, 0, 160, 44, 28, TextAlign.Left, bold: true);
        var garageVideo = RewardedCoinsButton.AddTo(coinBadge, new Vector2(0f, 0f), new Vector2(-200, -4), "GarageVideoButton");
        garageVideo.Rewarded.Bind(sel, "updateCoins");

        // Left column: the drives and the rest of the menu.
        var left = MenuUi.Panel("MenuColumn", canvas, 20, 100, 300, 520);
        var play = MenuUi.Button("PlayButton", left, "CAREER", 20, 20, 260, 62, menu, "PlayButtonPressed", size: 30);
        var free = MenuUi.Button("FreeRoamButton", left, "FREE ROAM", 20, 94, 260, 62, handler, "FreeModeButtonPressed", color: MenuUi.AccentBlue, size: 30);
        var drive = MenuUi.Button("TestDriveButton", left, "TEST DRIVE", 20, 168, 260, 52, sel, "playButtonPressed", color: MenuUi.Good);
        MenuUi.Button("RateUsButton", left, "RATE US", 20, 300, 260, 48, handler, "RateUs", color: MenuUi.PanelLight);
        MenuUi.Button("MoreAppsButton", left, "MORE GAMES", 20, 360, 260, 48, handler, "MoreApps", color: MenuUi.PanelLight);
        MenuUi.Button("PrivacyButton", left, "PRIVACY POLICY", 20, 420, 260, 40, handler, "PrivacyPolicy", color: MenuUi.PanelLight, size: 20);

        // Garage controls along the bottom.
        var bottom = MenuUi.Panel("GarageBar", canvas, 340, 600, 920, 104);
        var prev = MenuUi.Button("PrevCarButton", bottom, "<", 16, 22, 70, 60, sel, "prevButtonPressed", color: MenuUi.PanelLight, size: 40);
        var next = MenuUi.Button("NextCarButton", bottom, ">", 834, 22, 70, 60, sel, "nextButtonPressed", color: MenuUi.PanelLight, size: 40);
        var nameText = MenuUi.Label("CarNameText", bottom, "", 100, 10, 300, 44, 32, TextAlign.Left, bold: true);
        var paint = MenuUi.Button("PaintButton", bottom, "PAINT", 560, 30, 120, 46, menu, "PaintButtonPressed", color: MenuUi.PanelLight, size: 22);
        var wheel = MenuUi.Button("WheelButton", bottom, "WHEELS", 690, 30, 130, 46, menu, "WheelButtonPressed", color: MenuUi.PanelLight, size: 22);
        var lockIcon = MenuUi.Panel("LockIcon", bottom, 100, 58, 34, 34, MenuUi.Danger, 8);
        MenuUi.Label("LockGlyph", lockIcon, "L", 0, 0, 34, 34, 22, bold: true);
        var price = MenuUi.Label("PriceText", bottom, "", 140, 56, 120, 40, 26, TextAlign.Left, new Color(1f, 0.8f, 0.15f), true);
        var buy = MenuUi.Button("BuyButton", bottom, "BUY", 270, 56, 120, 40, sel, "purchaseVehicle", color: MenuUi.Good);
        var lockedHint = MenuUi.Label("LockedHint", canvas, "Buy this car to drive it", 340, 556, 920, 36, 24, color: MenuUi.Muted);
        sel.nextButton = next.SceneObject;
        sel.prevButton = prev.SceneObject;
        canvas.AddComponent<CarNameDisplay>().Configure(sel, nameText);

        // Controls that start a drive or customise the car exist only for an owned car.
        var unlocked = new[] { play.SceneObject, free.SceneObject, drive.SceneObject, paint.SceneObject, wheel.SceneObject };
        foreach (var v in sel.vehicles)
        {
            var lk = v.GetComponent<VehicleLockController>()!;
            lk.LockIcon = lockIcon;
            lk.ItemPriceText = price;
            lk.purchaseButton = buy.SceneObject;
            lk.VehicleUnlockedObjects = unlocked;
            lk.VehicleLockedObjects = new[] { lockedHint.SceneObject };
        }

        // Paint panel.
        var paintPanel = MenuUi.Panel("PaintPanel", canvas, 900, 100, 360, 250);
        MenuUi.Label("PaintTitle", paintPanel, "PAINT", 0, 10, 360, 40, 30, bold: true);
        var colour = paintPanel.AddComponent<ColorSelection>();
        colour.redSlider = ColourRow(paintPanel, "RedSlider", "R", 70, new Color(0.9f, 0.2f, 0.2f), colour, "redColorChanged");
        colour.greenSlider = ColourRow(paintPanel, "GreenSlider", "G", 125, new Color(0.2f, 0.8f, 0.3f), colour, "greenColorChanged");
        colour.blueSlider = ColourRow(paintPanel, "BlueSlider", "B", 180, new Color(0.25f, 0.45f, 0.95f), colour, "blueColorChanged");
        paint.OnClick.Bind(colour, "setLastSavedSliderValues");
        Slide(paintPanel, UISliding.SlideType.FromRight);
        paintPanel.SetActive(false);
        menu.colorScreen = paintPanel;

        // Wheel panel.
        var wheelPanel = MenuUi.Panel("WheelPanel", canvas, 900, 100, 360, 330);
        MenuUi.Label("WheelTitle", wheelPanel, "WHEELS", 0, 10, 360, 40, 30, bold: true);
        var ws = wheelPanel.AddComponent<WheelSelection>();
        ws.wheelMat = GarageCatalog.WheelMaterials;
        ws.Wheels = GarageCatalog.WheelTextures;
        ws.Cam = orbit;
        ws.WheelCamTransform = wheelPose;
        ws.coins = sel.coins;
        var buttons = new List<Button>();
        for (int j = 0; j < GarageCatalog.WheelSets.Count; j++)
        {
            var set = GarageCatalog.WheelSets[j];
            float x = 20 + (j % 2) * 165, y = 60 + (j / 2) * 95;
            var b = MenuUi.Button($"WheelSet{j}", wheelPanel, set.Name, x, y, 155, 85, ws, "WheelSelectionButtonPressed", j, MenuUi.PanelLight, 22);
            b.SceneObject.FindChild("Label")!.GetComponent<UiRect>()!.AnchoredPosition = new System.Numerics.Vector2(0, -12);
            var outline = MenuUi.Panel("Outline", b.SceneObject, -3, -3, 161, 91, MenuUi.Accent, 18);
            outline.GetComponent<ImageWidget>()!.RaycastTarget = false;
            outline.GetComponent<ImageWidget>()!.Color = new Color(1f, 0.55f, 0.1f, 0.45f);
            var frame = b.SceneObject.AddComponent<ButtonFrame>();
            frame.Centre = b.TargetGraphic;
            frame.Outline = outline;
            var priceLabel = MenuUi.Label("WheelPrice", b.SceneObject, set.Price.ToString(), 0, 50, 155, 30, 20, color: new Color(1f, 0.8f, 0.15f));
            var owned = MenuUi.Label("WheelOwned", b.SceneObject, "OWNED", 0, 50, 155, 30, 18, color: MenuUi.Good);
            var lc = b.SceneObject.AddComponent<LockController>();
            lc.price = set.Price;
            lc.prefix = GarageCatalog.WheelPrefix;
            lc.id = j;
            lc.ItemPriceText = priceLabel;
            lc.VehicleLockedObjects = new[] { priceLabel.SceneObject };
            lc.VehicleUnlockedObjects = new[] { owned.SceneObject };
            buttons.Add(b);
        }
        ws.buttons = buttons.ToArray();
        ws.PlayBtn = MenuUi.Button("WheelPlayButton", wheelPanel, "TEST DRIVE", 20, 260, 155, 52, sel, "playButtonPressed", color: MenuUi.Good, size: 22).SceneObject;
        ws.NoCoins = MenuUi.Label("WheelNoCoins", wheelPanel, "Not enough coins", 185, 260, 155, 52, 20, color: MenuUi.Danger, bold: true).SceneObject;
        ws.NoCoins.SetActive(false);
        Slide(wheelPanel, UISliding.SlideType.FromRight);
        // Built closed: opening the panel parks the camera, which must not happen as the scene starts.
        wheelPanel.SetActive(false);
        menu.WheelScreen = wheelPanel;

        // Career panel (career or free roam) and mode panel (day or night).
        var careerPanel = new SceneObject("CareerPanel", canvas);
        careerPanel.AddComponent<UiRect>().Stretch();
        MenuUi.Backdrop("CareerBackdrop", careerPanel);
        var careerBox = MenuUi.Panel("CareerBox", careerPanel, 340, 170, 600, 380, MenuUi.DialogColor);
        BuildChoicePanels(careerPanel, careerBox, out var modePanel);
        Slide(careerBox, UISliding.SlideType.FromBottom);
        careerPanel.SetActive(false);
        menu.careerSelection = careerPanel;

        // Purchase dialogues.
        sel.areYouSureScreen = Dialogue(canvas, "AreYouSureDialog", "Buy this car?", out var sureBox);
        MenuUi.Button("BuyYesButton", sureBox, "YES", 60, 150, 160, 56, sel, "yesPressed", color: MenuUi.Good);
        MenuUi.Button("BuyNoButton", sureBox, "NO", 260, 150, 160, 56, sel, "noPressed", color: MenuUi.Danger);
        sel.notEnoughCoinsScreen = Dialogue(canvas, "NotEnoughCoinsDialog", "Not enough coins.\nWin levels and jobs to earn more!", out var nocBox);
        MenuUi.Button("NotEnoughOkButton", nocBox, "OK", 60, 150, 160, 56, sel, "okPressed");
        var dialogueVideo = RewardedCoinsButton.AddTo(nocBox, new Vector2(0f, 0f), new Vector2(250, 150), "DialogVideoButton");
        dialogueVideo.Rewarded.Bind(sel, "updateCoins");

        // Exit dialogue on the back key.
        var exit = Dialogue(canvas, "ExitDialogue", "Leave the game?", out var exitBox);
        var exitHandler = exit.AddComponent<ExitButtonMainMenuHandler>();
        MenuUi.Button("ExitYesButton", exitBox, "QUIT", 60, 150, 160, 56, exitHandler, "ExitGameplayYesPressed", color: MenuUi.Danger);
        MenuUi.Button("ExitNoButton", exitBox, "STAY", 260, 150, 160, 56, exitHandler, "ExitGameplayNoPressed", color: MenuUi.Good);
        var back = new SceneObject("MainMenuBackHandler").AddComponent<MainMenuBackHandler>();
        back.ExitDialogue = exit;
        MenuUi.Button("ExitButton", left, "EXIT", 20, 470, 260, 36, back, "GameExitButtonPressed", color: MenuUi.Danger, size: 20);

        // Settings last, so it draws over everything and takes the clicks while open.
        var settings = SettingsPanel.Build(canvas);
        MenuUi.Button("SettingsButton", left, "SETTINGS", 20, 240, 260, 48, settings, "Open", color: MenuUi.PanelLight);
    }

    /// <summary>The career choice and the mode choice; the mode panel is a separate small panel opened from the career box.</summary>
    internal static void BuildChoicePanels(SceneObject root, SceneObject careerBox, out SceneObject modePanel)
    {
        var career = root.AddComponent<CareerSelection>();
        MenuUi.Label("CareerTitle", careerBox, "HOW DO YOU WANT TO DRIVE?", 0, 20, 600, 50, 30, bold: true);
        MenuUi.Button("CareerButton", careerBox, "CAREER", 40, 90, 250, 120, career, "careerSelected", 1, size: 34);
        MenuUi.Button("FreeRoamCareerButton", careerBox, "FREE ROAM", 310, 90, 250, 120, career, "careerSelected", 0, MenuUi.AccentBlue, 34);
        MenuUi.Label("CareerHint", careerBox, "Ten missions to unlock  |  the open city with jobs", 0, 220, 600, 34, 20, color: MenuUi.Muted);
        MenuUi.Button("CareerBackButton", careerBox, "BACK", 40, 300, 160, 54, career, "backPressed", color: MenuUi.PanelLight);

        modePanel = MenuUi.Panel("ModePanel", careerBox, 220, 270, 360, 100, MenuUi.PanelLight, 16);
        var modeSel = modePanel.AddComponent<ModeSelection>();
        MenuUi.Button("ModeOpenButton", careerBox, "DAY / NIGHT", 400, 300, 160, 54, modeSel, "modeButtonPressed", color: MenuUi.PanelLight, size: 20);
        MenuUi.Button("DayButton", modePanel, "DAY", 12, 24, 100, 52, modeSel, "modeSelected", 0, new Color(0.95f, 0.75f, 0.2f));
        MenuUi.Button("NightButton", modePanel, "NIGHT", 124, 24, 100, 52, modeSel, "modeSelected", 1, new Color(0.25f, 0.3f, 0.6f));
        MenuUi.Button("ModeDoneButton", modePanel, "OK", 236, 24, 110, 52, modeSel, "nextButtonPressed", color: MenuUi.Good);
        modePanel.SetActive(false);
    }

    private static Slider ColourRow(SceneObject panel, string name, string letter, float y, Color c, ColorSelection target, string method)
    {
        MenuUi.Label(name + "Letter", panel, letter, 20, y - 8, 30, 38, 26, bold: true, color: c);
        var s = MenuUi.Slider(name, panel, 60, y, 270, c);
        s.OnValueChanged.Bind(target, method);
        return s;
    }

    private static SceneObject Dialogue(SceneObject canvas, string name, string text, out SceneObject box)
    {
        var d = new SceneObject(name, canvas);
        d.AddComponent<UiRect>().Stretch();
        MenuUi.Backdrop(name + "Backdrop", d);
        box = MenuUi.Panel(name + "Box", d, 400, 230, 480, 240, MenuUi.DialogColor);
        MenuUi.Label(name + "Text", box, text, 20, 20, 440, 110, 30, bold: true);
        d.SetActive(false);
        return d;
    }

    private static void Slide(SceneObject panel, UISliding.SlideType type)
    {
        var s = panel.AddComponent<UISliding>();
        s.slideType = type;
        s.smooth = 0.25f;
    }
}
