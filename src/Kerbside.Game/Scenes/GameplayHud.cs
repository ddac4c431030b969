/*
 * Builds the gameplay screen's interface in code and hands back one object whose fields point at
 * the parts other code drives. Build creates two canvases, then runs the private builders one
 * after another; they pass results on through the instance fields, so a later builder relies on
 * what an earlier one stored. Read-outs and touch controls hang under GameplayUI, pop-ups and most
 * dialogues directly under the main canvas, and the blackout and exit dialogue on the overlay
 * canvas. Button presses go to the handlers passed in or created here, while components such as
 * CarControls, RunRecords and the key help receive references to the widgets they work on. Scene
 * builders then copy the fields into their own components.
 */
using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Core;
using Kerbside.Game.Vehicle;
using static Kerbside.Game.Scenes.GameplayUi;

namespace Kerbside.Game.Scenes;

/// <summary>
/// The gameplay HUD, overlays and screens, with their buttons bound by name. Object names are stable: the
/// autopilot and the tests press buttons by them.
/// </summary>
internal sealed class GameplayHud
{
    /// <summary>Top of the centre read-outs, clear of the top ad banner at every HUD scale.</summary>
    public const float TopBannerClearance = 80;

    /// <summary>
    /// The null! initialisers only quiet the compiler: a field really is null until its builder has
    /// run. Take references from the finished object that Build returns, or, inside a builder, only
    /// from fields set by an earlier step.
    /// </summary>
    public SceneObject Canvas = null!, OverlayCanvas = null!, GameplayUI = null!, MobileControls = null!;
    public TextLabel CoinsText = null!, SpeedText = null!, TimerText = null!, CheckpointsText = null!, ObjectiveText = null!;
    public TextLabel JobTitle = null!, JobText = null!, HelpText = null!, TrapText = null!;
    /// <summary>
    /// HurryText is the label's scene object rather than the label, so it can be switched on and
    /// off as a whole; BuildPopups fetches the label back with GetComponent when it needs the text.
    /// </summary>
    public SceneObject TimeSlot = null!, CheckpointSlot = null!, HurryText = null!, Blackout = null!, JobOffer = null!;
    public TextLabel PadLostNote = null!;
    public SceneObject PauseButton = null!, ResumeButton = null!;
    public SceneObject ObjectiveScreen = null!, PauseScreen = null!, CompleteScreen = null!, FailScreen = null!, TimeUpScreen = null!;
    public SceneObject RateUsScreen = null!, ExitDialogue = null!, CheckpointReward = null!, TrapPopup = null!;
    public SceneObject DeliveryReward = null!, ChaseReward = null!, PickRing = null!, DropRing = null!, ParkedBanner = null!;
    public SceneObject GasButton = null!, SecondBrakeButton = null!, MinimapFrame = null!;
    /// <summary>
    /// Neither button gets a click handler in this class. AcceptButton is handed to the job
    /// components, so whoever offers a job has to attach the action, and DeclineButton is also
    /// given to the offer's modal scope.
    /// </summary>
    public Button AcceptButton = null!, DeclineButton = null!;
    public SceneObject JobFailedNotice = null!;
    public ImageWidget ControlIcon = null!;
    public CarControls CarControls = null!;
    public Cameras.help KeyHelp = null!;
    public Progress.RunRecords Records = null!;

    /// <summary>
    /// The order of the steps matters. BuildControls needs the icon and scheme button from
    /// BuildHud, BuildPopups needs its labels, BuildLevelResult needs both Records from
    /// BuildJobResult and the completion card from BuildScreens, and BuildKeyHelp copies references
    /// to the screens and the job offer. Moving a step ahead of one it depends on gives a null
    /// reference, or stores a null that shows up only later.
    /// </summary>
    public static GameplayHud Build(SceneObject systems, GamePlayController gp, GamePlayButtonsHandler buttons)
    {
        var h = new GameplayHud();
        h.Canvas = new SceneObject("GameplayCanvas");
        h.Canvas.AddComponent<Canvas>().SortOrder = 0;
        h.Canvas.AddComponent<Menus.HudScaleFollower>();
        h.OverlayCanvas = new SceneObject("GameplayOverlayCanvas");
        h.OverlayCanvas.AddComponent<Canvas>().SortOrder = 10;
        // Its dialogues and pop-ups are read as the HUD is: the player's text size holds there too.
        h.OverlayCanvas.AddComponent<Menus.HudScaleFollower>();

        // A stretched container for the read-outs and touch controls only. Pop-ups and dialogues
        // are parented to the canvas instead, so switching GameplayUI off clears the driving
        // display without taking them with it.
        h.GameplayUI = Obj("GameplayUI", h.Canvas);
        h.GameplayUI.AddComponent<UiRect>().Stretch();
        h.BuildHud(buttons);
        h.BuildControls(systems);
        h.BuildPopups();
        h.BuildJobResult(systems);
        h.BuildScreens(gp, buttons);
        h.BuildLevelResult();
        h.BuildKeyHelp(systems);
        return h;
    }

    /// <summary>
    /// An anchor of (0, 0) is the parent's top left and (1, 1) its bottom right, and the same point
    /// of the widget is placed there, with y growing downwards. Offsets from a right or bottom edge
    /// are therefore negative: the pause button at x -20 and 64 wide ends 84 from the right edge,
    /// and the scheme button at -96 leaves a gap of 12.
    /// </summary>
    private void BuildHud(GamePlayButtonsHandler buttons)
    {
        var hud = GameplayUI;
        var coins = Rect("CoinsPanel", hud, new Vector2(0, 0), new Vector2(20, 20), new Vector2(210, 52));
        Panel(coins, PanelColor, 26);
        var coinIcon = Rect("CoinIcon", coins, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(36, 36));
        Panel(coinIcon, Accent, 18);
        LabelAt("CoinSymbol", coinIcon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36), "C", 22, bold: true, color: new Color(0.4f, 0.25f, 0));
        CoinsText = LabelAt("CoinsText", coins, new Vector2(0, 0.5f), new Vector2(56, 0), new Vector2(150, 44), "0", 30, TextAlign.Left, bold: true);

        // Sized so that at the largest HUD scale the coins, timer, counter and top-right buttons still sit side by side,
        // and the timer and counter sit below the top ad banner (50 units of the ad layer, 67 here at the smallest HUD scale).
        TimeSlot = Rect("TimeSlot", hud, new Vector2(0.5f, 0), new Vector2(-86, TopBannerClearance), new Vector2(160, 60));
        Panel(TimeSlot, PanelColor, 14);
        TimerText = LabelAt("TimerText", TimeSlot, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(152, 56), "00:00", 40, bold: true);
        // Hangs below its parent rather than inside it: the slot is 60 high and the text starts at
        // 64. Being a child of TimeSlot, it also disappears when the slot is switched off.
        HurryText = LabelAt("HurryText", TimeSlot, new Vector2(0.5f, 0), new Vector2(0, 64), new Vector2(260, 36), "Hurry Up!", 30,
            color: new Color(1f, 0.3f, 0.2f), bold: true).SceneObject;

        // Mirrors the timer about the centre line. With centres at -86 and 86 and widths of 160,
        // the two run from -166 to -6 and from 6 to 166, which leaves 12 between them; a wider
        // slot needs both offsets moved.
        CheckpointSlot = Rect("CheckpointSlot", hud, new Vector2(0.5f, 0), new Vector2(86, TopBannerClearance), new Vector2(160, 60));
        Panel(CheckpointSlot, PanelColor, 14);
        LabelAt("CheckpointCaption", CheckpointSlot, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(156, 20), "CHECKPOINTS", 14, color: Accent);
        CheckpointsText = LabelAt("CheckpointsText", CheckpointSlot, new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(156, 36), "0 / 0", 30, bold: true);

        PauseButton = Button("PauseButton", hud, new Vector2(1, 0), new Vector2(-20, 20), new Vector2(64, 64), "II", buttons, nameof(GamePlayButtonsHandler.PauseButtonPressed), fontSize: 30).SceneObject;
        // Built with no handler because its target, CarControls, does not exist yet. BuildControls
        // finds this button by name and binds it.
        var scheme = Button("ControlSchemeButton", hud, new Vector2(1, 0), new Vector2(-96, 20), new Vector2(64, 64), "", null, null);
        ControlIcon = Rect("ControlIcon", scheme.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(44, 44)).AddComponent<ImageWidget>();
        LabelAt("ControlCaption", scheme.SceneObject, new Vector2(0.5f, 1), new Vector2(0, 16), new Vector2(76, 18), "CONTROLS", 13);

        // A light rim round a nearly solid face: over a dark road at night the see-through panels of the other
        // read-outs melt into the tarmac and the speed, read most often, must stand out on any ground.
        var speed = Rect("SpeedPanel", hud, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(170, 70));
        Panel(speed, new Color(1f, 1f, 1f, 0.4f), 16);
        // The rim is just the part of the larger panel left showing: 170 by 70 behind 166 by 66
        // gives 2 units on each side, and the corner radius drops by the same 2, from 16 to 14.
        // Resize both together.
        var face = Rect("SpeedFace", speed, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(166, 66));
        Panel(face, new Color(0.03f, 0.04f, 0.06f, 0.9f), 14);
        SpeedText = LabelAt("SpeedText", speed, new Vector2(0.5f, 0), new Vector2(0, 2), new Vector2(160, 46), "0.0", 40, bold: true);
        LabelAt("SpeedUnit", speed, new Vector2(0.5f, 1), new Vector2(0, -2), new Vector2(160, 22), "km/h", 18, color: new Color(1f, 0.82f, 0.4f), bold: true);

        // Starts at 80 + 110 = 190, below the hurry text, which ends at 80 + 64 + 36 = 180. The
        // panel is built inactive and the label is its child, so setting HelpText alone shows
        // nothing until the panel is switched on.
        var help = Rect("HelpPanel", hud, new Vector2(0.5f, 0), new Vector2(0, TopBannerClearance + 110), new Vector2(640, 44), active: false);
        Panel(help, PanelColor, 12);
        HelpText = LabelAt("HelpText", help, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 40), "", 22);

        // Between the controls caption and the handbrake, with a gap to each even at the largest HUD scale.
        MinimapFrame = Rect("Minimap", hud, new Vector2(1, 0), new Vector2(-20, 112), new Vector2(170, 170));
        Panel(MinimapFrame, new Color(0, 0, 0, 0.6f), 8);
    }

    /// <summary>
    /// Creates the touch controls and the CarControls component that is given them. That component
    /// sits on the systems object rather than under MobileControls, so hiding the controls does not
    /// switch it off.
    /// </summary>
    private void BuildControls(SceneObject systems)
    {
        MobileControls = Obj("MobileControls", GameplayUI);
        MobileControls.AddComponent<UiRect>().Stretch();
        // The two arrows cover x 24 to 134 and 150 to 260 in the bottom left corner. They are kept
        // in locals because only CarControls needs them, as its steerButtons.
        var left = Pedal("SteerLeftButton", new Vector2(0, 1), new Vector2(24, -24), new Vector2(110, 110), "\u25C0", PedalKind.Left, fontSize: 40);
        var right = Pedal("SteerRightButton", new Vector2(0, 1), new Vector2(150, -24), new Vector2(110, 110), "\u25B6", PedalKind.Right, fontSize: 40);
        GasButton = Pedal("GasButton", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(110, 150), "GAS", PedalKind.Gas, GoodColor);
        Pedal("BrakeButton", new Vector2(1, 1), new Vector2(-150, -24), new Vector2(110, 110), "BRAKE", PedalKind.Brake, DangerColor);
        // Has exactly the same place and size as GasButton, so the two must not be up together. It
        // starts inactive, and CarControls is given both.
        SecondBrakeButton = Pedal("SecondBrakeButton", new Vector2(1, 1), new Vector2(-24, -24), new Vector2(110, 150), "BRAKE", PedalKind.Brake, DangerColor);
        SecondBrakeButton.SetActive(false);
        Pedal("HandbrakeButton", new Vector2(1, 1), new Vector2(-150, -142), new Vector2(110, 54), "HAND", PedalKind.Handbrake, new Color(0.4f, 0.4f, 0.45f, 0.9f));

        // The wheel takes the pointer exactly where it is drawn, and only in its own scheme (the arrows' place).
        var wheelArea = Rect("SteeringWheelControl", MobileControls, new Vector2(0, 1), new Vector2(24, -24), new Vector2(210, 210));
        // An image with zero alpha, there only to catch the pointer over a round area. The visible
        // ring and spoke have RaycastTarget off so that they do not take the press away from it.
        var wheelHit = wheelArea.AddComponent<ImageWidget>();
        wheelHit.Color = new Color(0, 0, 0, 0);
        wheelHit.RoundHitArea = true;
        wheelArea.AddComponent<Button>();
        var wheelImage = Rect("SteeringWheelImage", wheelArea, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(210, 210));
        var ring = wheelImage.AddComponent<ImageWidget>();
        ring.Color = new Color(0.12f, 0.12f, 0.14f, 0.9f); ring.FillMethod = FillMethod.Radial360; ring.RingThickness = 0.25f; ring.RaycastTarget = false;
        // A child of the wheel image, so it turns whenever the image is turned; a plain ring alone
        // would look the same at any angle.
        var spoke = Rect("Spoke", wheelImage, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 18));
        Panel(spoke, new Color(0.3f, 0.3f, 0.34f, 0.95f), 6).RaycastTarget = false;
        var osw = wheelArea.AddComponent<OnScreenSteeringWheel>();
        osw.wheelImage = wheelImage;

        CarControls = systems.AddComponent<CarControls>();
        CarControls.raceButton = GasButton;
        CarControls.secondBreakButton = SecondBrakeButton;
        CarControls.controlImage = ControlIcon;
        CarControls.steering = GameplayIcons.Steering;
        CarControls.mobileTilt = GameplayIcons.Tilt;
        CarControls.simpleuttons = GameplayIcons.Buttons;
        CarControls.steerButtons = new SceneObject?[] { left, right };
        CarControls.steeringWheel = wheelArea;
        // Starts off because it lies over the arrow buttons, which are the ones showing at first.
        // The switch comes after the component's fields are filled, so CarControls already holds
        // the reference.
        wheelArea.SetActive(false);
        // This completes the binding left open in BuildHud. The lookup goes by name and its result
        // is not checked, so renaming the button there without changing the string here fails with
        // a null reference while the HUD is being built.
        GameplayUI.FindDescendant("ControlSchemeButton")!.GetComponent<Button>()!.OnClick.Bind(CarControls, nameof(CarControls.changeControls));
    }

    /// <summary>
    /// Makes a button without a click handler; the press is read by the OnScreenPedal added to it,
    /// and the kind says which input it stands for. Both brake buttons carry the same kind, so
    /// either one gives the same input.
    /// </summary>
    private SceneObject Pedal(string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, PedalKind kind, Color? color = null, float fontSize = 22)
    {
        // The look is tinted down at rest and shown at full brightness while held, so a held pedal lights up.
        const float rest = 0.55f;
        var c = color ?? new Color(0.2f, 0.22f, 0.28f, 0.85f);
        // Dividing by the resting tint cancels it out, so the pedal at rest shows the colour asked
        // for: red 0.2 becomes 0.2 / 0.55 = 0.364, which the 0.55 tint brings back to 0.2, and a
        // press shows the full 0.364. A channel above 0.55 is capped at 1 and so rests at 0.55,
        // darker than asked. Alpha is left undivided.
        var lit = new Color(MathF.Min(1, c.R / rest), MathF.Min(1, c.G / rest), MathF.Min(1, c.B / rest), c.A);
        var b = Button(name, MobileControls, anchor, offset, size, text, null, null, lit, fontSize);
        b.NormalColor = new Color(rest, rest, rest);
        b.HoverColor = new Color(0.65f, 0.65f, 0.65f);
        b.PressedColor = Color.White;
        b.SceneObject.AddComponent<OnScreenPedal>().kind = kind;
        return b.SceneObject;
    }

    /// <summary>
    /// Builds the blackout, the job offer, the brief notices and the parking rings, nearly all of
    /// them hidden until another component switches them on. It must follow BuildHud, as two of the
    /// cues watch labels made there.
    /// </summary>
    private void BuildPopups()
    {
        var o = OverlayCanvas;
        Blackout = Fill("Blackout", o, Color.Black, active: false);

        // One offer panel serves the four free-roam jobs. Its title and text start empty because
        // every job component is given these same labels and the same accept button, so what the
        // panel says depends on the job that last filled it.
        JobOffer = Rect("JobOffer", Canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(520, 250), active: false);
        Panel(JobOffer, new Color(0.08f, 0.1f, 0.14f, 0.92f), 18);
        JobTitle = LabelAt("JobTitle", JobOffer, new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(480, 50), "", 36, bold: true, color: Accent);
        JobText = LabelAt("JobText", JobOffer, new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(470, 90), "", 24);
        AcceptButton = Button("AcceptButton", JobOffer, new Vector2(0.5f, 1), new Vector2(-120, -20), new Vector2(220, 60), "ACCEPT", null, null, GoodColor, 28);
        DeclineButton = Button("DeclineButton", JobOffer, new Vector2(0.5f, 1), new Vector2(120, -20), new Vector2(220, 60), "NOT NOW", null, null, null, 28);
        // The pad's D-pad and A answer it and B declines; the sticks and triggers go on driving the car, and the
        // keys go on steering until Tab takes the focus to it.
        ModalScope.On(JobOffer, null, DeclineButton).SticksMoveFocus = false;

        // The amounts here are label text only, and Popup pays nothing out. A change to a reward
        // has to be made where the coins are granted as well as here.
        CheckpointReward = Popup("CheckpointReward", "+2,000 Coins", "Checkpoints cleared!");
        DeliveryReward = Popup("DeliveryReward", "+30,000 Coins", "Passenger delivered!");
        ChaseReward = Popup("ChaseReward", "Caught!", "The fleeing car is stopped.");
        ParkedBanner = Popup("ParkedBanner", "Parked!", "Nicely done.");
        JobFailedNotice = Popup("JobFailedNotice", "Job Failed", "");
        // Sits at 80 + 170 = 250, which is 16 below the help panel (190 to 234), so a speed trap
        // can report while a help text is up.
        TrapPopup = Rect("TrapPopup", Canvas, new Vector2(0.5f, 0), new Vector2(0, TopBannerClearance + 170), new Vector2(640, 56), active: false);
        TrapText = LabelAt("TrapText", TrapPopup, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(630, 52), "", 28, bold: true, color: Accent);
        Cue(TrapText, blink: false);
        Cue(CheckpointsText, blink: false);
        Cue(HurryText.GetComponent<TextLabel>()!, blink: true);
        Panel(TrapPopup, PanelColor, 14);

        PickRing = Ring("PickParkingRing");
        DropRing = Ring("DropParkingRing");
    }

    private SceneObject Popup(string name, string big, string small)
    {
        var p = Rect(name, Canvas, new Vector2(0.5f, 0.5f), new Vector2(0, -90), new Vector2(460, 140), active: false);
        // The first child carries the text, as the speed trap's pop-up does.
        LabelAt("RewardText", p, new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(440, 64), big, 48, bold: true, color: Accent);
        // Must stay the second child: the free-roam builder takes Children[1] of JobFailedNotice
        // as the label for the reason of the failure. That is also why that notice is built with
        // an empty second line instead of none.
        LabelAt("RewardSubText", p, new Vector2(0.5f, 1), new Vector2(0, -14), new Vector2(440, 40), small, 24);
        Panel(p, PanelColor, 20);
        return p;
    }

    /// <summary>
    /// Both rings share one place on the screen but are separate objects, one for the pick-up
    /// controller and one for the drop-off, so each keeps its own fill.
    /// </summary>
    private SceneObject Ring(string name)
    {
        var r = Rect(name, Canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(150, 150), active: false);
        var back = Rect("RingBack", r, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 150));
        var bi = back.AddComponent<ImageWidget>();
        bi.Color = new Color(0, 0, 0, 0.45f); bi.FillMethod = FillMethod.Radial360; bi.RingThickness = 0.22f;
        // The indicator's own image is the fill the parking scripts drive.
        var img = r.AddComponent<ImageWidget>();
        // Starts empty and has the same size and thickness as the dark ring, so a growing
        // FillAmount covers that track exactly. Change RingThickness on both or the edges no
        // longer match.
        img.Color = new Color(0.25f, 0.9f, 0.35f); img.FillMethod = FillMethod.Radial360; img.FillAmount = 0; img.RingThickness = 0.22f;
        LabelAt("RingText", r, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 40), "PARKING", 20, bold: true);
        return r;
    }

    /// <summary>A read-out that flashes (or blinks) when what it says changes, so no cue is heard only.</summary>
    private void Cue(TextLabel label, bool blink)
    {
        // On the canvas, which stays up, so it sees a pop-up come up as well as its text change.
        var cue = Canvas.AddComponent<VisualCue>();
        // The canvas ends up with several VisualCue components, one per watched label, so fetching
        // one by type does not tell which label it serves. The flash colour is set for blinking
        // cues only; the others keep the component's default.
        cue.label = label;
        cue.blinkWhileShown = blink;
        if (blink) cue.flashColor = new Color(1f, 0.95f, 0.9f);
    }

    /// <summary>
    /// Lays out three stars with gaps of 15% of their size. For size 44 the gap is 6.6 and the row
    /// is 3 * 44 + 2 * 6.6 = 145.2 wide; the stars start at 0, 50.6 and 101.2, and the last ends
    /// exactly at the row's edge. The row starts with no star shown as earned.
    /// </summary>
    private static Progress.StarRow Stars(string name, SceneObject parent, Vector2 anchor, Vector2 offset, float size)
    {
        float gap = size * 0.15f;
        var row = Rect(name, parent, anchor, offset, new Vector2(size * 3 + gap * 2, size));
        var stars = new ImageWidget?[3];
        for (int i = 0; i < 3; i++)
        {
            var img = Rect("Star" + (i + 1), row, new Vector2(0, 0.5f), new Vector2(i * (size + gap), 0), new Vector2(size, size)).AddComponent<ImageWidget>();
            img.Texture = Content.StarIcon.Texture;
            img.RaycastTarget = false;
            stars[i] = img;
        }
        var r = row.AddComponent<Progress.StarRow>();
        r.stars = stars;
        r.Shown = 0;
        return r;
    }

    // Under the reward pop-ups of the jobs, and under the pause screen that follows them.
    private void BuildJobResult(SceneObject systems)
    {
        // Created here and completed in two more places: BuildLevelResult adds the completion
        // card's widgets, and the free-roam builder sets the star times for its jobs.
        Records = systems.AddComponent<Progress.RunRecords>();
        // Centred 24 below the middle and 76 high, it spans -14 to 62, while the reward pop-ups
        // span -160 to -20. That leaves 6 between them, so both can be up at once.
        var panel = Rect("JobResult", Canvas, new Vector2(0.5f, 0.5f), new Vector2(0, 24), new Vector2(460, 76), active: false);
        // Shown only: the job offer's buttons under it still take the pointer.
        Panel(panel, PanelColor, 16).RaycastTarget = false;
        Records.jobStars = Stars("JobStars", panel, new Vector2(0, 0.5f), new Vector2(16, 0), 44);
        // The text starts at 176 to clear the stars, which begin at 16 and are 145.2 wide, ending
        // at 161.2. Larger stars need this offset and the one for "New best!" moved too.
        Records.jobTimeText = LabelAt("JobTimeText", panel, new Vector2(0, 0), new Vector2(176, 6), new Vector2(270, 34), "", 24, TextAlign.Left, bold: true);
        Records.jobNewBest = LabelAt("JobNewBest", panel, new Vector2(0, 1), new Vector2(176, -6), new Vector2(270, 32), "New best!", 24, TextAlign.Left, Accent, bold: true).SceneObject;
        Records.jobResult = panel;
    }

    // The completion card grows to carry the stars, the time and "New best!" above its buttons.
    private void BuildLevelResult()
    {
        var card = CompleteScreen.FindChild("Card")!;
        // The extra height makes room because the buttons are anchored to the bottom edge. The top
        // of NEXT LEVEL is 110 + 64 = 174 above that edge, so at 296 in a card 470 high, just
        // clear of "New best!", which ends at 284. At the former height of 360 it would be at 186
        // and cover the time.
        card.GetComponent<UiRect>()!.SizeDelta = new Vector2(620, 470);
        Records.completeStars = Stars("CompleteStars", card, new Vector2(0.5f, 0), new Vector2(0, 82), 56);
        // Moves the reward line down from 100 to 146, since the stars now take 82 to 138. The
        // label has no field, so it is found by the name BuildScreens gave it.
        card.FindChild("CompleteReward")!.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 146);
        Records.completeTimeText = LabelAt("CompleteTime", card, new Vector2(0.5f, 0), new Vector2(0, 202), new Vector2(560, 34), "", 26);
        Records.completeNewBest = LabelAt("CompleteNewBest", card, new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(560, 44), "New best!", 34, color: Accent, bold: true).SceneObject;
        Records.completeNewBest.SetActive(false);
    }

    private void BuildKeyHelp(SceneObject systems)
    {
        KeyHelp = new SceneObject("KeyHelp", systems).AddComponent<Cameras.help>();
        // Under the coins, left of the timer, above the F3 overlay and the steering controls.
        KeyHelp.below = GameplayUI.FindChild("CoinsPanel")!.GetComponent<UiRect>();
        KeyHelp.offset = new Vector2(6, 8);
        KeyHelp.keepLeftOf = TimeSlot.GetComponent<UiRect>();
        KeyHelp.bottomLimit = 0.34f; // above the frame-time overlay's place

        KeyHelp.rememberKey = "Settings.KeyHelpHidden";
        // The array copies the references as they are now, so this has to run after BuildPopups
        // and BuildScreens; run earlier it would hold nulls and the help would stay up over those
        // screens. A new full dialogue should be added to the list as well.
        KeyHelp.hideUnder = new SceneObject?[] { ObjectiveScreen, PauseScreen, CompleteScreen, FailScreen, TimeUpScreen, RateUsScreen, ExitDialogue, JobOffer };
    }

    /// <summary>
    /// The local card is reused: each Dialogue call replaces it through its out parameter, so a
    /// widget has to be added before the next dialogue is made or it lands on the wrong card. In
    /// the ModalScope calls the second argument is the button that gets the focus first and the
    /// third the one the back key presses.
    /// </summary>
    private void BuildScreens(GamePlayController gp, GamePlayButtonsHandler b)
    {
        var c = Canvas;
        var size = new Vector2(620, 360);
        ObjectiveScreen = Dialogue("ObjectiveScreen", c, "Objective", size, out var card);
        ObjectiveText = LabelAt("LevelObjectiveText", card, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(560, 140), "", 28);
        var ok = Button("ObjectiveOkButton", card, new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(220, 64), "OK", gp, nameof(GamePlayController.hideObjective), GoodColor, 30);

        ModalScope.On(ObjectiveScreen, ok, ok);

        PauseScreen = Dialogue("PauseScreen", c, "Paused", new Vector2(640, 420), out card);
        var resume = Button("ResumeButton", card, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(300, 62), "RESUME", b, nameof(GamePlayButtonsHandler.ResumeButtonPressed), GoodColor, 28);
        Button("RestartButton", card, new Vector2(0.5f, 0), new Vector2(-80, 176), new Vector2(140, 56), "RESTART", b, nameof(GamePlayButtonsHandler.RestartButtonPressed));
        Button("HomeButton", card, new Vector2(0.5f, 0), new Vector2(80, 176), new Vector2(140, 56), "HOME", b, nameof(GamePlayButtonsHandler.HomeButtonPressed));
        // Starts empty and hidden. Whoever reports the lost pad has to set the text and also
        // switch on the label's scene object.
        PadLostNote = LabelAt("PadLostNote", card, new Vector2(0.5f, 0), new Vector2(0, 250), new Vector2(600, 52), "", 20, color: Accent);
        PadLostNote.SceneObject.SetActive(false);
        // On a canvas of its own, laid out as in the menus: the HUD's canvas would scale it past the window's edges
        // in windows not shaped like the layout, and with a large HUD scale.
        var settings = SettingsPanel.Build(MenuUi.Canvas("SettingsCanvas", sortOrder: 20));
        Button("PauseSettingsButton", card, new Vector2(1, 0), new Vector2(-16, 16), new Vector2(150, 44), "SETTINGS", settings, nameof(Menus.SettingsController.Open), fontSize: 20);
        LabelAt("MoreGames", card, new Vector2(0.5f, 1), new Vector2(0, -106), new Vector2(400, 28), "More games", 20, color: Accent);
        // Each string is the caption, the start of the object name and the name of the handler
        // method to call. Unlike the nameof bindings, the compiler does not check them, so an
        // entry must match a method of GamePlayButtonsHandler exactly.
        string[] siblings = { "Lunevar", "Ostrek", "Pimbrel", "Quandle", "Ferrowin" };
        // Spaces the buttons evenly about the centre: (i - 2) * 112 gives -224, -112, 0, 112 and
        // 224, with 12 between buttons 100 wide. The 2 is the middle index of five, so a longer or
        // shorter list needs another value.
        for (int i = 0; i < siblings.Length; i++)
            Button(siblings[i] + "Button", card, new Vector2(0.5f, 1), new Vector2((i - 2) * 112, -26), new Vector2(100, 70), siblings[i], b, siblings[i],
                new Color(0.3f + 0.1f * i, 0.25f, 0.55f - 0.06f * i, 0.95f), 18);

        ResumeButton = resume.SceneObject;
        ModalScope.On(PauseScreen, resume, resume);

        // The endings keep the back key for the exit dialogue.
        CompleteScreen = Dialogue("CompleteScreen", c, "Level Complete!", size, out card);
        LabelAt("CompleteReward", card, new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(560, 60), "+500 Coins", 36, color: Accent, bold: true);
        var next = Button("NextButton", card, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(260, 64), "NEXT LEVEL", b, nameof(GamePlayButtonsHandler.NextButtonPressed), GoodColor, 28);
        // Calls the same RestartButtonPressed as the pause, fail and time-up screens, so a change
        // to that handler affects all four buttons.
        Button("CompleteRestartButton", card, new Vector2(0.5f, 1), new Vector2(-80, -30), new Vector2(140, 56), "REPLAY", b, nameof(GamePlayButtonsHandler.RestartButtonPressed));
        Button("CompleteHomeButton", card, new Vector2(0.5f, 1), new Vector2(80, -30), new Vector2(140, 56), "HOME", b, nameof(GamePlayButtonsHandler.HomeButtonPressed));

        ModalScope.On(CompleteScreen, next);

        FailScreen = Dialogue("FailScreen", c, "Level Failed", size, out card);
        LabelAt("FailText", card, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(560, 60), "You hit a hazard.", 28);
        var retry = Button("FailRestartButton", card, new Vector2(0.5f, 1), new Vector2(-90, -36), new Vector2(160, 60), "RETRY", b, nameof(GamePlayButtonsHandler.RestartButtonPressed), GoodColor);
        Button("FailHomeButton", card, new Vector2(0.5f, 1), new Vector2(90, -36), new Vector2(160, 60), "HOME", b, nameof(GamePlayButtonsHandler.HomeButtonPressed));

        ModalScope.On(FailScreen, retry);

        TimeUpScreen = Dialogue("TimeUpScreen", c, "Time's Up!", size, out card);
        LabelAt("TimeUpText", card, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(560, 60), "You ran out of time.", 28);
        retry = Button("TimeUpRestartButton", card, new Vector2(0.5f, 1), new Vector2(-90, -36), new Vector2(160, 60), "RETRY", b, nameof(GamePlayButtonsHandler.RestartButtonPressed), GoodColor);
        Button("TimeUpHomeButton", card, new Vector2(0.5f, 1), new Vector2(90, -36), new Vector2(160, 60), "HOME", b, nameof(GamePlayButtonsHandler.HomeButtonPressed));

        ModalScope.On(TimeUpScreen, retry);

        RateUsScreen = Dialogue("RateUsScreen", c, "Enjoying Kerbside?", new Vector2(560, 300), out card);
        LabelAt("RateUsText", card, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(500, 80), "Would you rate the game in the store?", 26);
        var rate = Button("RateUsYes", card, new Vector2(0.5f, 1), new Vector2(-90, -30), new Vector2(160, 60), "RATE", b, nameof(GamePlayButtonsHandler.RateUsYesPressed), GoodColor);
        var later = Button("RateUsNo", card, new Vector2(0.5f, 1), new Vector2(90, -30), new Vector2(160, 60), "LATER", b, nameof(GamePlayButtonsHandler.RateUsNoPressed));

        ModalScope.On(RateUsScreen, rate, later);

        ExitDialogue = Dialogue("ExitDialogue", OverlayCanvas, "Leave the drive?", new Vector2(560, 280), out card);
        // The handler lives on the dialogue itself and both buttons call it. The scene name set
        // next is where leaving the drive leads.
        var exit = ExitDialogue.AddComponent<ExitButtonGameplayHandler>();
        exit.GameplayExitSceneName = GameConstants.MainMenu;
        LabelAt("ExitText", card, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(500, 60), "Progress on this level will be lost.", 24);
        var leave = Button("ExitYes", card, new Vector2(0.5f, 1), new Vector2(-90, -30), new Vector2(160, 60), "LEAVE", exit, nameof(ExitButtonGameplayHandler.ExitGameplayYesPressed), DangerColor);
        var stay = Button("ExitNo", card, new Vector2(0.5f, 1), new Vector2(90, -30), new Vector2(160, 60), "STAY", exit, nameof(ExitButtonGameplayHandler.ExitGameplayNoPressed), GoodColor);
        // LEAVE has the focus first, while the back key presses STAY, so backing out of the
        // dialogue keeps the drive going.
        ModalScope.On(ExitDialogue, leave, stay);
    }
}
