/*
 * Plays the real gameplay scene headlessly and checks what stops and what carries on when
 * something covers the world. The usual path is to drive with the throttle held, open a screen or
 * ad, note the car's position and the countdown, let time run, and compare. Closing the cover must
 * then set both moving again. The chase intro adds a slow-motion time scale that a pause has to
 * give back, and the end screens differ in that the car brakes to a stop. Timer, ads and gameplay
 * controller are reached through static instances, so they are read after the scene has been
 * loaded.
 */
using System.Numerics;
using Kerbside.Engine.Input;
using Kerbside.Game.Ads;
using Kerbside.Game.Core;
using static Kerbside.Game.Tests.Gameplay.RealGameplay;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>Modal screens and full-screen ads hold the world still; closing them gives it back where it was.</summary>
public class WorldHoldTests
{
    [Fact]
    public void PauseScreen_ThrottleHeld_CarCountdownAndHazardsHold_UntilResume()
    {
        // The barrier course: checkpoints between hazards.
        using var g = Career(level: 6, ads: true);
        var timer = Core.Timer.Instance!;
        // The throttle stays held for the rest of the test, so a car that stands still is being
        // held by the game and not by a lack of input.
        HoldThrottle(g);
        g.RunFor(3f);
        Assert.True(Kmh(g) > 15f, $"the car should be moving, at {Kmh(g)} km/h");

        g.Click("PauseButton");
        Assert.True(g.AdShowing);                  // pausing asks for an ad, as the game does
        g.DismissAd();
        Assert.True(Shown(g, "PauseScreen"));
        var held = CarPosition(g);
        var view = g.Find("MainCamera")!.Transform.Position;
        float units = timer.CurrentTime;
        g.RunFor(3f);
        Assert.True(Vector3.Distance(held, CarPosition(g)) < 0.01f, $"moved {Vector3.Distance(held, CarPosition(g))} m behind the pause screen");
        Assert.True(Vector3.Distance(view, g.Find("MainCamera")!.Transform.Position) < 0.001f, "the view holds with the car");
        var engine = Car(g).GetComponentsInChildren<Engine.Audio.AudioSource>().First(s => s.Loop && s.IsPlaying);
        Assert.True(engine.Mute, "the held car's engine is silent");
        Assert.Equal(units, timer.CurrentTime);

        // A hazard right under the car cannot fail the level while the world is held.
        var barrier = g.Runtime.FindComponents<Missions.LevelfailonCollision>().First();
        // The car is moved by hand only after the position checks above, which would otherwise
        // count this as movement.
        Car(g).Transform.Position = barrier.Transform.Position;
        g.RunFor(3f);
        Assert.False(Shown(g, "FailScreen"));

        // The world runs again on Resume: the hazard that waited under the car fails the level at once.
        g.Click("ResumeButton");
        Assert.True(g.RunUntil(() => Shown(g, "FailScreen"), 0.5f));
    }

    /// <summary>
    /// The objective and rate-us screens are already open when the level loads, while the other two
    /// are opened after driving off. That is why the setup and the closing steps differ by case.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("exit dialogue")]
    [InlineData("objective")]
    [InlineData("rate-us")]
    public void EveryModalScreen_HoldsTheCarAndCountdown_AndClosingItCarriesOn(string screen)
    {
        // The count has to be in the preferences before the scene loads, because the rate-us
        // screen is expected to be up straight after loading.
        using var g = Load(1, level: 1, before: s => { if (screen == "rate-us") s.Prefs.SetInt("RateUsCount", 2); });
        if (screen is not ("objective" or "rate-us")) g.ClickThroughAds("ObjectiveOkButton");
        else Assert.True(Shown(g, screen == "objective" ? "ObjectiveScreen" : "RateUsScreen"));
        HoldThrottle(g);
        g.RunFor(2f);
        switch (screen)
        {
            case "pause": g.Click("PauseButton"); break;
            // The key press is only queued input; the single step gives the game a frame in which
            // to act on it.
            case "exit dialogue": g.Input.PressKey(Key.Escape); g.Step(1); break;
        }
        var held = CarPosition(g);
        float units = Core.Timer.Instance!.CurrentTime;
        g.RunFor(3f);
        Assert.True(Vector3.Distance(held, CarPosition(g)) < 0.01f);
        Assert.Equal(units, Core.Timer.Instance.CurrentTime);
        Assert.Equal(0f, g.Time.TimeScale);
        // The same list is checked again after closing, so the sources that were muted are the
        // ones that must be heard again.
        var sounds = Car(g).GetComponentsInChildren<Engine.Audio.AudioSource>();
        Assert.All(sounds, s => Assert.True(s.Mute));

        switch (screen)
        {
            case "pause": g.Click("ResumeButton"); break;
            case "exit dialogue": g.Input.PressKey(Key.Escape); g.Step(1); break;
            case "objective": g.Click("ObjectiveOkButton"); break;
            // Answering No leads on to the objective screen, which holds the world too, so both
            // must be closed before the car can move.
            case "rate-us": g.Click("RateUsNo"); g.Click("ObjectiveOkButton"); break;
        }
        g.RunFor(1.5f);
        Assert.Equal(1f, g.Time.TimeScale);
        Assert.True(Vector3.Distance(held, CarPosition(g)) > 0.5f, "the car drives on from where it stood");
        Assert.All(sounds, s => Assert.False(s.Mute));
        // 1.5 s is worth 90 units at 60 a second; taken in steps of 7 that is 84 to 98, inside the
        // bounds.
        Assert.InRange(Core.Timer.Instance.CurrentTime, units - 100f, units - 80f);
    }

    [Fact]
    public void FullScreenAd_ShownDirect_HoldsTheCarAndCountdown_UntilClosed()
    {
        using var g = Career(level: 1, ads: true);
        HoldThrottle(g);
        g.RunFor(2f);
        AdmobAds.Instance!.ShowInterstitial();     // an ad opened by any path of the game
        g.Step(1);
        Assert.True(g.AdShowing);
        var held = CarPosition(g);
        float units = Core.Timer.Instance!.CurrentTime;
        // 0.4 s keeps the check inside the time when the ad can't be closed yet.
        g.RunFor(0.4f);                            // the close control shows after 0.5 s of unscaled time
        Assert.True(Vector3.Distance(held, CarPosition(g)) < 0.01f);
        Assert.Equal(units, Core.Timer.Instance.CurrentTime);
        g.DismissAd();
        g.RunFor(1f);
        Assert.True(Vector3.Distance(held, CarPosition(g)) > 1f);
        Assert.True(Core.Timer.Instance.CurrentTime < units);
    }

    /// <summary>
    /// A pause must restore the scale it found, 0.2 here, and not plain full speed, and it must not
    /// use up the intro.
    /// </summary>
    [Fact]
    public void PauseDuringTheChaseIntro_ResumesInSlowMotion_ThenTheChaseRunsAtFullSpeed()
    {
        using var g = Career(level: 4);
        g.RunFor(1.6f);
        Assert.Equal(0.2f, g.Time.TimeScale);
        g.Click("PauseButton");
        Assert.Equal(0f, g.Time.TimeScale);
        g.DismissAd();
        g.RunFor(5f);
        g.Click("ResumeButton");
        Assert.Equal(0.2f, g.Time.TimeScale);
        // Unscaled time is measured because scaled time passes at a fifth of the rate during the
        // intro.
        double resumed = g.Time.UnscaledTimeExact;
        Assert.True(g.RunUntil(() => g.Time.TimeScale == 1f, 16f));
        // Had the 5 s pause counted, at most 10 s would remain, well below the lower bound.
        Assert.InRange(g.Time.UnscaledTimeExact - resumed, 13.5, 15.1);    // the rest of the 15 s intro, none lost to the pause
        Assert.True(Shown(g, "FleeingCar"));
    }

    [Theory]
    [InlineData("HomeButton", "MainMenu")]
    [InlineData("RestartButton", "Gameplay")]
    public void LeavingFromThePauseScreenDuringTheChaseIntro_TheNextSceneRunsAtFullSpeed(string button, string scene)
    {
        using var g = Career(level: 4);
        g.RunFor(1.6f);
        g.Click("PauseButton");
        g.Click(button);
        // On a restart the scene name is Gameplay from the start, so the name alone would match at
        // once; the wait also needs the pause screen gone. In the main menu a missing pause screen
        // counts as gone.
        Assert.True(g.RunUntil(() => g.ActiveSceneName == scene && g.Runtime.FindIncludingInactive("PauseScreen")?.ActiveSelf != true, 10f));
        g.Step(5);
        // A restarted level opens on its objective screen, which holds the scale at 0 until it is
        // accepted.
        if (scene == "Gameplay") g.ClickThroughAds("ObjectiveOkButton");
        Assert.Equal(1f, g.Time.TimeScale);
    }

    [Theory]
    [InlineData("CompleteScreen")]
    [InlineData("FailScreen")]
    [InlineData("TimeUpScreen")]
    public void EndScreens_Invoked_TakeTheControlsOffTheCar_WhichBrakesToAStop(string screen)
    {
        using var g = Career(level: screen == "TimeUpScreen" ? 1 : 6);
        HoldThrottle(g);
        g.RunFor(3f);
        Assert.True(Kmh(g) > 15f);
        var gp = GamePlayController.Instance!;
        switch (screen)
        {
            case "CompleteScreen":
                gp.gameCompleted();                // the level's goal, invoked: reaching it is the ending tests' job
                break;
            case "FailScreen":
                gp.gameFailed();
                break;
            default:
                // Three ticks of 7 take 20 through 13 and 6 to -1, which ends the countdown.
                Core.Timer.Instance!.CurrentTime = 20f;   // the clock run down by hand
                g.RunFor(0.3f);
                break;
        }
        Assert.True(g.Runtime.FindIncludingInactive(screen)!.ActiveInHierarchy);
        g.RunFor(4f);
        // The throttle is still held here, so coming to rest shows that the car no longer obeys
        // it.
        Assert.True(Kmh(g) < 1f, $"still at {Kmh(g)} km/h under the {screen}");
        var stopped = CarPosition(g);
        g.RunFor(1f);
        // 1 km/h is about 0.28 m/s, so 0.3 m in a second matches the speed limit above.
        Assert.True(Vector3.Distance(stopped, CarPosition(g)) < 0.3f);
    }
}
