using System.Numerics;
using Kerbside.Engine;
using Kerbside.Engine.UI;
using Kerbside.Game.Replays;
using static Kerbside.Game.Scenes.GameplayUi;

namespace Kerbside.Game.Scenes;

/// <summary>The replay bar over the gameplay scene and the Replay buttons on its completion, fail and pause screens.</summary>
internal static class GameplayReplayUi
{
    public static ReplayBar Build(GameplayHud hud, Cameras.ReplayCameraRig? cameras)
    {
        var canvasObj = new SceneObject("ReplayCanvas");
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortOrder = 50; // over the HUD and its dialogues
        canvasObj.AddComponent<Menus.HudScaleFollower>(); // sized as the HUD is
        var bar = Fill("ReplayBar", canvasObj, new Color(0, 0, 0, 0), active: false);
        // While it runs only its controls take the focus. The D-pad moves it (the sticks fly the cameras), and no
        // control starts focused, so the arrow keys go on turning and flying the cameras until Tab is pressed.
        ModalScope.On(bar, null).SticksMoveFocus = false;
        var rb = canvasObj.AddComponent<ReplayBar>();
        rb.bar = bar;
        rb.cameras = cameras;
        rb.records = hud.Records;
        rb.hiddenWhileWatching = new[] { hud.PauseScreen, hud.CompleteScreen, hud.FailScreen, hud.TimeUpScreen };
        rb.chosenColor = GoodColor;
        rb.otherColor = ButtonColor;

        // Above the speed readout and between the on-screen steering and pedals, which stay where they are.
        var controls = Rect("ReplayControls", bar, new Vector2(0.5f, 1f), new Vector2(0, -100), new Vector2(760, 116));
        // Nearly solid: at a large HUD scale the bar is wider than the gap between the steering and the pedals,
        // and the driving buttons (no use in a replay) must not read through it.
        Panel(controls, new Color(PanelColor.R, PanelColor.G, PanelColor.B, 0.94f), 16f);
        rb.controls = controls;
        rb.timeText = LabelAt("ReplayTimeText", controls, new Vector2(0f, 0f), new Vector2(16, 8), new Vector2(290, 40), "REPLAY  00:00.0 / 00:00.0", 22, TextAlign.Left, Accent, bold: true);
        string[] speeds = { "x0.25", "x1", "x4" };
        rb.speedButtons = new Button[speeds.Length];
        for (int i = 0; i < speeds.Length; i++)
        {
            var s = Button("ReplaySpeed" + i + "Button", controls, new Vector2(0f, 0f), new Vector2(304 + i * 70, 8), new Vector2(64, 40), speeds[i], rb, null, fontSize: 20);
            s.OnClick.Bind(rb, nameof(ReplayBar.SpeedPressed), i);
            rb.speedButtons[i] = s;
        }
        Button("ReplayBackButton", controls, new Vector2(1f, 0f), new Vector2(-16, 8), new Vector2(104, 40), "BACK", rb, nameof(ReplayBar.BackPressed), fontSize: 22);
        var cam = Button("ReplayCameraButton", controls, new Vector2(1f, 0f), new Vector2(-128, 8), new Vector2(118, 40), "CHASE", rb, nameof(ReplayBar.CameraPressed), fontSize: 20);
        rb.cameraText = cam.SceneObject.FindChild("Text")?.GetComponent<TextLabel>();
        var play = Button("ReplayPlayButton", controls, new Vector2(0f, 1f), new Vector2(16, -12), new Vector2(110, 44), "PAUSE", rb, nameof(ReplayBar.PlayPausePressed), GoodColor, 22);
        rb.playText = play.SceneObject.FindChild("Text")?.GetComponent<TextLabel>();

        // The scrub bar: pressed or dragged anywhere along it, the replay goes there.
        var scrub = Rect("ReplayScrubBar", controls, new Vector2(0f, 1f), new Vector2(146, -23), new Vector2(598, 22));
        var track = scrub.AddComponent<ImageWidget>();
        track.Color = new Color(0.25f, 0.28f, 0.36f);
        track.CornerRadius = 11;
        var slider = scrub.AddComponent<Slider>();
        var fill = Obj("Fill", scrub);
        fill.AddComponent<UiRect>().Stretch();
        var fi = fill.AddComponent<ImageWidget>();
        fi.Color = Accent; fi.CornerRadius = 11; fi.RaycastTarget = false;
        slider.Fill = fi;
        var handle = Rect("Handle", scrub, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(30, 30));
        var hi = handle.AddComponent<ImageWidget>();
        hi.Color = Color.White; hi.CornerRadius = 15; hi.RaycastTarget = false;
        slider.Handle = hi;
        slider.OnValueChanged.Bind(rb, nameof(ReplayBar.Scrubbed));
        rb.scrubBar = slider;

        var message = Rect("ReplayMessage", bar, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 220), active: false);
        Panel(message, new Color(0.08f, 0.1f, 0.14f, 0.95f), 18f);
        rb.messageText = LabelAt("ReplayMessageText", message, new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(700, 110), "", 28);
        Button("ReplayMessageBackButton", message, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(160, 56), "BACK", rb, nameof(ReplayBar.BackPressed), GoodColor);
        rb.message = message;

        // Each ending screen and the pause screen get a Replay button in a corner their own buttons leave free.
        foreach (var screen in new[] { hud.CompleteScreen, hud.FailScreen, hud.TimeUpScreen, hud.PauseScreen })
        {
            var card = screen.FindChild("Card")!;
            bool pause = screen == hud.PauseScreen;
            // Beside the ending screens' longer titles it is a little smaller, so the two never touch.
            Button("ReplayButton", card, new Vector2(pause ? 0f : 1f, 0f), pause ? new Vector2(16, 16) : new Vector2(-12, 12),
                pause ? new Vector2(150, 44) : new Vector2(128, 40), "WATCH RUN", rb, nameof(ReplayBar.ReplayPressed), fontSize: pause ? 20 : 17);
        }
        return rb;
    }
}
