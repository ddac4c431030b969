/*
 * Takes free-roam jobs through their whole life in the real city: offer, acceptance, a win or a
 * failure, and the return to free driving. Accept and Win hide how the four jobs differ, so one
 * theory can run them all, and AssertCityGivenBack holds the state that must follow any ending.
 * The order matters: Accept needs the marker on offer, and Win needs its job running.
 * FreeRoamJobs.Instance.RunningJob shows which job is under way, and is null when there is none.
 */
using System.Numerics;
using Kerbside.Engine.UI;
using Kerbside.Game.Missions;
using static Kerbside.Game.Tests.Gameplay.RealGameplay;

namespace Kerbside.Game.Tests.Gameplay;

/// <summary>Free-roam jobs, won or lost, give the free city back; each counts its own run; offers wait to be read.</summary>
public class FreeRoamJobTests
{
    private static readonly string[] Markers = { "TimedCheckpointJob", "CheckpointJob", "PickDropJob", "CarChaseMarker" };

    private static string Text(KerbsideGame g, string name) => g.Find(name)!.GetComponent<TextLabel>()!.Text;

    /// <summary>Drives onto a job marker and takes its offer.</summary>
    private static void Accept(KerbsideGame g, string marker)
    {
        // Being put on the marker is enough to bring up the offer. The run after the click gives
        // the job time to start before the caller acts on it.
        PutCarAt(g, g.Find(marker)!.Transform.Position);
        Assert.True(Shown(g, "JobOffer"), $"{marker} offers its job");
        g.Click("AcceptButton");
        g.RunFor(1.1f);
    }

    /// <summary>
    /// Leaves the car on the bay for 5.1 seconds, then for the time in after, which covers what
    /// follows the parking. The pick-up comes to 13.0 seconds in all and the drop-off to 13.6.
    /// </summary>
    private static void Park(KerbsideGame g, string bay, float after)
    {
        PutCarAt(g, g.Find(bay)!.Transform.Position);
        g.RunFor(5.1f + after);
    }

    private static void Win(KerbsideGame g, string marker)
    {
        // The pick-and-drop job returns from inside the switch because it does not end on the
        // pause screen; the other jobs go on to the shared check and have to be resumed.
        switch (marker)
        {
            case "PickDropJob":
                Park(g, "PickUpBay", 0.3f + 6f + 1.6f);
                Park(g, "DropOffBay", 0.3f + 7f + 1f + 0.2f);
                return;
            case "CarChaseMarker":
                // The fleeing car must exist and time must run at normal speed before the ram, or
                // there is nothing to hit or no motion to hit it with.
                Assert.True(g.RunUntil(() => g.Find("FleeingCar") != null && g.Time.TimeScale == 1f, 20f));
                Assert.True(RamFleeingCar(g), "the ram catches the fleeing car");
                g.RunFor(3.5f);
                break;
            default:
                PassCheckpoints(g);
                g.RunFor(3.5f);
                break;
        }
        Assert.True(Shown(g, "PauseScreen"));              // a checkpoint run or a chase ends on the pause screen
        g.Click("ResumeButton");
    }

    private static void HitHazard(KerbsideGame g) =>
        PutCarAt(g, g.Runtime.FindComponents<LevelfailonCollision>().First().Transform.Position, frames: 10);

    /// <summary>
    /// The full state of a city with no job: each marker on offer, the job's panels and ending
    /// screens hidden, time at normal speed and no running job. A job that leaves something new on
    /// screen needs a line here.
    /// </summary>
    private static void AssertCityGivenBack(KerbsideGame g)
    {
        foreach (var m in Markers) Assert.True(Shown(g, m), $"{m} is offered again");
        Assert.False(Shown(g, "CarArrow"));
        Assert.False(Shown(g, "HelpPanel"));
        Assert.False(Shown(g, "TimeSlot"));
        Assert.False(Shown(g, "CheckpointSlot"));
        Assert.False(Shown(g, "FailScreen"));
        Assert.False(Shown(g, "TimeUpScreen"));
        Assert.False(Shown(g, "Blackout"));
        Assert.Equal(1f, g.Time.TimeScale);
        Assert.Null(FreeRoamJobs.Instance!.RunningJob);
    }

    [Theory]
    [InlineData("TimedCheckpointJob", 2000)]
    [InlineData("CheckpointJob", 2000)]
    [InlineData("PickDropJob", 30000)]
    [InlineData("CarChaseMarker", 0)]
    public void EveryJobWon_GivesBackTheCity_AndCanBeTakenAgain(string marker, int paid)
    {
        using var g = Load(career: 0);
        Accept(g, marker);
        // The lookup includes inactive objects, so the marker is found even if it is hidden while
        // its job runs.
        Assert.Same(g.Runtime.FindIncludingInactive(marker), FreeRoamJobs.Instance!.RunningJob);
        Win(g, marker);
        g.RunFor(3f);
        AssertCityGivenBack(g);
        Assert.InRange(g.Prefs.GetInt("TotalCoins", 0), paid, paid + 40);   // and any street coins met on the way

        // Taking the same job twice shows up state left over from the first run, such as passed
        // checkpoints or used bays.
        Accept(g, marker);
        Assert.Same(g.Runtime.FindIncludingInactive(marker), FreeRoamJobs.Instance.RunningJob);
        Win(g, marker);                                      // the second run is a whole job again
        Assert.Null(FreeRoamJobs.Instance.RunningJob);
    }

    [Theory]
    [InlineData("TimedCheckpointJob")]
    [InlineData("CheckpointJob")]
    [InlineData("PickDropJob")]
    [InlineData("CarChaseMarker")]
    public void AHazardFailsTheRunningJobOnly_GivingBackTheCity(string marker)
    {
        using var g = Load(career: 0);
        Accept(g, marker);
        HitHazard(g);
        Assert.True(Shown(g, "JobFailedNotice"));
        // The notice's second child is the label with the reason, so the order of its children
        // matters to this test.
        Assert.Equal("You hit a hazard.", g.Find("JobFailedNotice")!.Children[1].GetComponent<TextLabel>()!.Text);
        AssertCityGivenBack(g);
        Assert.Equal(0, g.Prefs.GetInt("TotalCoins", 0));
        // The notice goes away by itself within 3.5 seconds; the marker can then be tried again.
        g.RunFor(3.5f);
        Assert.False(Shown(g, "JobFailedNotice"));
        Accept(g, marker);                                  // and it can be tried again
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void AJobWon_PlaysTheMissionCompleteJingle_HonouringSound(int sound, int jingles)
    {
        using var g = Load(career: 0, before: s => { s.LoadScene("Splash"); s.Prefs.SetInt("Sound", sound); });
        Accept(g, "CheckpointJob");
        PassCheckpoints(g);
        g.RunFor(1f);
        Assert.Equal(jingles, Sound.SoundAndMusicController.Instance!.missionCompleted!.OneShotCount);
    }

    [Fact]
    public void HazardWithNoJobRunning_CostsNothingButTheCrash()
    {
        using var g = Load(career: 0);
        HitHazard(g);
        g.RunFor(1f);
        Assert.False(Shown(g, "FailScreen"));
        Assert.False(Shown(g, "JobFailedNotice"));
        foreach (var m in Markers) Assert.True(Shown(g, m));
        Assert.Equal(1f, g.Time.TimeScale);
    }

    [Fact]
    public void TimedJobRunsOutOfTime_FailsTheJob_NotFreeRoam_ClockSetNearZero_Direct()
    {
        using var g = Load(career: 0);
        Accept(g, "TimedCheckpointJob");
        // The clock counts 60 units a second, so 10 units are gone in about 0.17 seconds, well
        // inside the half second run next.
        Core.Timer.Instance!.CurrentTime = 10f;
        g.RunFor(0.5f);
        Assert.Equal("Time's up!", g.Find("JobFailedNotice")!.Children[1].GetComponent<TextLabel>()!.Text);
        AssertCityGivenBack(g);
    }

    [Fact]
    public void Counter_ShowsTheRunsOwnPassesAgainstItsOwnTotal_FromZeroEachStart()
    {
        using var g = Load(career: 0);
        Accept(g, "CheckpointJob");
        // Each run counts against its own chain, 8 here and 9 for the timed job below, so neither
        // the total nor the passes may carry over.
        Assert.Equal("0 / 8", Text(g, "CheckpointsText"));
        PassCheckpoints(g, 3);
        Assert.Equal("3 / 8", Text(g, "CheckpointsText"));
        PassCheckpoints(g);
        Assert.Equal("8 / 8", Text(g, "CheckpointsText"));
        g.RunFor(3.5f);
        g.Click("ResumeButton");
        Accept(g, "TimedCheckpointJob");
        Assert.Equal("0 / 9", Text(g, "CheckpointsText"));
        PassCheckpoints(g, 1);
        Assert.Equal("1 / 9", Text(g, "CheckpointsText"));
    }

    [Fact]
    public void JobOffer_StaysWhenRollingOut_GoesAt30m_AndDeclineClosesIt()
    {
        using var g = Load(career: 0);
        var marker = g.Find("CheckpointJob")!.Transform.Position;
        PutCarAt(g, marker);
        Assert.True(Shown(g, "JobOffer"));
        PutCarAt(g, marker + new Vector3(0, 0, 20f), frames: 30);    // out of the marker, still near
        Assert.True(Shown(g, "JobOffer"));
        // The offer survived at 20 m and must be gone at 32 m, which puts the two readings on
        // either side of the 30 m limit.
        PutCarAt(g, marker + new Vector3(0, 0, 32f));
        Assert.False(Shown(g, "JobOffer"));

        PutCarAt(g, marker);
        Assert.True(Shown(g, "JobOffer"));
        g.Click("DeclineButton");
        Assert.False(Shown(g, "JobOffer"));
        // Declining must also take the accept handler off the button; one left behind would still
        // be attached when the next offer is accepted. The button is hidden by now, hence the
        // lookup that includes inactive objects.
        Assert.Equal(0, g.Runtime.FindIncludingInactive("AcceptButton")!.GetComponent<Button>()!.OnClick.ListenerCount);
    }
}
