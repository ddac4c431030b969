using Kerbside.Engine.Input;
using Kerbside.Engine.UI;
using Kerbside.Engine.Vehicles;
using Kerbside.Game.Menus;
using Kerbside.Game.Replays;
using static Kerbside.Game.Tests.Gameplay.RealGameplay;

namespace Kerbside.Game.Tests.Accessibility;

/// <summary>
/// The game played with a pad alone, through the device state the window backend fills: no pointer, no keys.
/// </summary>
public class PadOnlyRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kerbside-padrun-" + Guid.NewGuid().ToString("N"));

    public PadOnlyRunTests() => InputFile.OverridePath = Path.Combine(_dir, "input.json");

    public void Dispose()
    {
        InputFile.OverridePath = null;
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>A player's hands on the pad.</summary>
    private sealed class Pad(KerbsideGame g)
    {
        public void Press(PadButton b)
        {
            g.Input.Devices.PadHeld.Add(b);
            g.Step(1);
            g.Input.Devices.PadHeld.Remove(b);
            g.Step(1);
        }

        public string? Focus => g.Runtime.Ui.FocusedControl?.SceneObject.Name;

        /// <summary>Down the screen's focus order until <paramref name="name"/> has the ring (it must be reachable).</summary>
        public void FocusOn(string name)
        {
            var seen = new List<string?>();
            for (int i = 0; i < 60 && Focus != name; i++) { Press(PadButton.DpadDown); seen.Add(Focus); }
            Assert.True(Focus == name, $"{name} not reached by the pad; the focus went {string.Join(", ", seen.Distinct())}");
        }

        public void Choose(string name) { FocusOn(name); Press(PadButton.South); }

        /// <summary>B on a full-screen ad once its close control shows (a video is skipped).</summary>
        public void ThroughAds()
        {
            for (int i = 0; i < 5 && g.AdShowing; i++)
            {
                g.RunUntil(() => !g.AdShowing || g.Find("AdCloseButton") != null, 40f);
                if (g.AdShowing) Press(PadButton.East);
            }
            Assert.False(g.AdShowing);
        }

        public void WaitFor(string scene)
        {
            Assert.True(g.RunUntil(() => g.ActiveSceneName == scene, 20f), $"still in {g.ActiveSceneName}");
            g.RunFor(0.5f);
            ThroughAds();
            g.RunFor(1f); // panels slide in
        }
    }

    [Fact]
    public void SplashAdGarageCareerLevel_BackOut_RebindThrottle_ThenDriveWithIt()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("TotalCoins", 90_000);
        g.Runtime.Ads.UseTestMode(fill: true, loadDelay: 0.1f);
        g.Input.Devices.HasGamepad = true;
        var pad = new Pad(g);
        g.LoadScene("Splash");
        pad.WaitFor("MainMenu");

        // The garage: page to a car with a shoulder button, buy it with A, paint it with a slider.
        var name = g.Find("CarNameText")!.GetComponent<TextLabel>()!;
        string first = name.Text;
        pad.Press(PadButton.RightShoulder);
        g.Step(1);
        Assert.NotEqual(first, name.Text);
        pad.Choose("BuyButton");
        Assert.NotNull(g.Find("BuyYesButton"));
        Assert.Equal("BuyYesButton", pad.Focus);     // the dialogue opens on its default
        pad.Press(PadButton.South);
        Assert.True(g.Prefs.GetInt("TotalCoins", 0) < 90_000);

        pad.Choose("PaintButton");
        g.RunFor(1f);
        pad.FocusOn("RedSlider");
        var red = g.Find("RedSlider")!.GetComponent<Slider>()!;
        float before = red.Value;
        for (int i = 0; i < 3; i++) pad.Press(PadButton.DpadLeft);
        Assert.True(red.Value < before, $"red {before} -> {red.Value}");
        pad.Choose("PaintButton");

        // The career and a level start, then back out with Start and Home.
        pad.Choose("PlayButton");
        pad.ThroughAds();                            // the play button asks for an interstitial
        g.Step(2);
        Assert.Equal("CareerButton", pad.Focus);
        pad.Press(PadButton.South);
        pad.WaitFor("LevelSelection");
        pad.Choose("LevelNextButton");
        pad.WaitFor("Gameplay");
        if (g.Find("RateUsScreen") != null) pad.Press(PadButton.East);
        Assert.Equal("ObjectiveOkButton", pad.Focus);
        pad.Press(PadButton.South);
        Assert.Null(g.Find("ObjectiveScreen"));
        pad.Press(PadButton.Start);
        Assert.NotNull(g.Find("PauseScreen"));
        pad.ThroughAds();                            // pausing asks for one too
        g.Step(2);
        pad.Choose("HomeButton");
        pad.WaitFor("MainMenu");

        // Settings: the throttle onto the left trigger.
        pad.Choose("SettingsButton");
        pad.Choose("GamepadButton");
        Assert.Equal("PadRebindButton0", pad.Focus);
        pad.Press(PadButton.South);
        g.Input.Devices.PadAxes[PadAxis.LeftTrigger] = 1f;
        g.Step(2);
        g.Input.Devices.PadAxes[PadAxis.LeftTrigger] = 0f;
        g.Step(2);
        Assert.Equal(PadAxis.LeftTrigger, g.Input.Bindings.Axes["Vertical"].PadPositive);
        pad.Press(PadButton.East);                   // closes the gamepad page
        Assert.Null(g.Find("PadPanel"));
        Assert.NotNull(g.Find("SettingsPanel"));
        pad.Press(PadButton.East);                   // and the settings
        Assert.Null(g.Find("SettingsPanel"));

        // Drive with it.
        pad.Choose("FreeRoamButton");
        pad.WaitFor("Gameplay");
        g.Input.Devices.PadAxes[PadAxis.LeftTrigger] = 1f;
        g.RunFor(3f);
        var car = g.FindWithTag("Player")!.GetComponent<VehicleController>()!;
        Assert.True(car.SpeedKmh > 15f, $"{car.SpeedKmh:0.0} km/h on the left trigger");
    }

    [Fact]
    public void FreeRoam_JobOfferAnsweredOnThePad_ThenItsReplayWorkedWithTheDpad()
    {
        using var g = KerbsideGame.CreateHeadless();
        g.Prefs.SetInt("SelectedCareer", 0);
        g.Input.Devices.HasGamepad = true;
        g.LoadScene("Gameplay");
        g.RunFor(1f);
        var pad = new Pad(g);
        g.Input.Devices.PadAxes[PadAxis.RightTrigger] = 1f;   // driving on the pad: the ring comes with the offer
        g.RunFor(1f);
        g.Input.Devices.PadAxes[PadAxis.RightTrigger] = 0f;

        // B turns an offer down (and opens no exit dialogue); steering hard does not move the ring off ACCEPT.
        PutCarAt(g, g.Find("CheckpointJob")!.Transform.Position);
        Assert.NotNull(g.Find("JobOffer"));
        g.Input.Devices.PadAxes[PadAxis.LeftX] = 1f;
        g.Step(3);
        g.Input.Devices.PadAxes[PadAxis.LeftX] = 0f;
        Assert.Equal("AcceptButton", pad.Focus);
        pad.Press(PadButton.Start);                            // the pause comes over the offer and has the ring
        Assert.Equal("ResumeButton", pad.Focus);
        pad.Press(PadButton.Start);
        Assert.Null(g.Find("PauseScreen"));
        Assert.Equal("AcceptButton", pad.Focus);
        pad.Press(PadButton.East);
        Assert.Null(g.Find("JobOffer"));
        Assert.Null(g.Find("ExitDialogue"));

        // A takes the next one.
        PutCarAt(g, g.Find("TimedCheckpointJob")!.Transform.Position);
        Assert.Equal("AcceptButton", pad.Focus);
        pad.Press(PadButton.South);
        Assert.Null(g.Find("JobOffer"));
        Assert.Null(g.Find("TimedCheckpointJob"));             // the job is on: the markers give way to it
        g.RunFor(2f);

        // Its replay from the pause screen, worked with the D-pad and A; B goes back to the pause screen (the pad's
        // Start is one of the drive's presses, so the drive run on to where it was is paused there again).
        pad.Press(PadButton.Start);
        pad.Choose("ReplayButton");
        var d = ReplayDirector.For(g.Runtime);
        Assert.Equal(ReplayDirector.DirectorMode.Playing, d.Mode);
        g.RunFor(0.5f);
        pad.Choose("ReplayPlayButton");
        Assert.True(d.Paused);
        pad.Choose("ReplaySpeed2Button");
        Assert.Equal(2, d.SpeedIndex);
        pad.FocusOn("ReplayScrubBar");
        int at = d.Position;
        pad.Press(PadButton.DpadRight);
        g.Step(2);
        Assert.True(d.Position > at, $"the scrub bar moved the replay from frame {at} to {d.Position}");
        pad.Press(PadButton.East);
        Assert.True(g.RunUntil(() => d.Mode == ReplayDirector.DirectorMode.Recording, 10f));
        Assert.NotNull(g.Find("PauseScreen"));
        Assert.Equal("ResumeButton", pad.Focus);
    }
}
