/*
 * Plays the checkpoint jobs from start to reward, in the career and in free roam, through
 * GameplayFixture. Tests move no car: they report a collider entering or leaving a marker or
 * checkpoint, click buttons by name and let game time run, then read the panels, labels and coins.
 * A free-roam job goes from marker to offer panel, accept button, blackout, checkpoints, payment
 * and at last the pause screen, and the waits are chosen to land just before or after those
 * moments.
 */
using Kerbside.Engine.UI;

namespace Kerbside.Game.Tests.Gameplay;

public class CheckpointMissionTests
{
    [Fact]
    public void CareerChain_CountsUp_Pays2000After08s_CompletesAfter25sMore()
    {
        using var f = new GameplayFixture();
        // Set before the career level starts; completing the level must raise it to 2.
        f.Host.Prefs.SetInt("UnlockedLevels", 1);
        f.Career(0);
        f.Host.Click("ObjectiveOkButton");

        f.Enter(f.CareerChain[0], f.WheelCollider);          // not the body: ignored
        Assert.True(f.CareerChain[0].ActiveSelf);
        Assert.Equal("0 / 3", f.CheckpointsText.Text);

        // The chain opens one link at a time: passing a checkpoint hides it and shows the next,
        // and the last has no successor to check.
        for (int i = 0; i < 3; i++)
        {
            f.Enter(f.CareerChain[i], f.BodyCollider);
            Assert.False(f.CareerChain[i].ActiveSelf);
            if (i < 2) Assert.True(f.CareerChain[i + 1].ActiveSelf);
            Assert.Equal($"{i + 1} / 3", f.CheckpointsText.Text);
        }
        // The waits bracket both delays. Nothing is paid at 0.75 s, but the coins are there at
        // 0.85 s; at 3.25 s the level is still open and at 3.35 s it is complete, since 0.8 + 2.5
        // = 3.3.
        f.Host.RunFor(0.75f);
        Assert.Equal(0, f.Coins);
        f.Host.RunFor(0.1f);
        Assert.Equal(2000, f.Coins);
        Assert.True(f.CoinPopup.ActiveSelf);
        f.Host.RunFor(2.4f);
        Assert.False(f.CompleteScreen.ActiveSelf);
        f.Host.RunFor(0.1f);
        Assert.True(f.CompleteScreen.ActiveSelf);
        Assert.False(f.CoinPopup.ActiveSelf);
        // The 2000 for the checkpoints plus 500 more that arrive with completion.
        Assert.Equal(2500, f.Coins);
        Assert.Equal(2, f.Host.Prefs.GetInt("UnlockedLevels", 0));
    }

    [Fact]
    public void TimedJob_OfferAcceptRun_ThenPauseScreen_AndResumeDoesNotCountDown()
    {
        using var f = new GameplayFixture().FreeRoam();
        var accept = f.OfferPanel.FindChild("AcceptButton")!;
        f.Enter(f.TimedMarker, f.BodyCollider);
        Assert.True(f.OfferPanel.ActiveSelf);
        Assert.Equal("Timed CheckPoints", f.OfferPanel.FindChild("JobTitle")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("Pass All the Checkpoints in the given time to get 2,000 Coins.", f.OfferPanel.FindChild("JobText")!.GetComponent<TextLabel>()!.Text);

        f.Host.Click("AcceptButton");
        Assert.True(f.Blackout.ActiveSelf);
        Assert.False(f.TimedMarker.ActiveSelf);
        Assert.False(f.UntimedMarker.ActiveSelf);
        Assert.False(f.OfferPanel.ActiveSelf);
        Assert.True(f.Arrow.ActiveSelf);
        Assert.True(f.CheckpointSlot.ActiveSelf);
        Assert.Equal("0 / 2", f.CheckpointsText.Text);
        f.Host.RunFor(1.05f);
        Assert.False(f.Blackout.ActiveSelf);
        Assert.True(f.TimeSlot.ActiveSelf);
        Assert.Equal("02:30", f.TimerText.Text);

        foreach (var c in f.FreeTimedChain) f.Enter(c, f.BodyCollider);
        Assert.Equal("2 / 2", f.CheckpointsText.Text);
        f.Host.RunFor(0.9f);
        Assert.Equal(2000, f.Coins);
        Assert.True(f.UntimedMarker.ActiveSelf);
        Assert.False(f.Arrow.ActiveSelf);
        Assert.False(f.TimeSlot.ActiveSelf);
        // About 3.4 s after the last checkpoint, past the same 3.3 s as in the career, but free
        // roam ends on the pause screen and not on the complete screen.
        f.Host.RunFor(2.5f);
        Assert.True(f.PauseScreen.ActiveSelf);
        Assert.False(f.CompleteScreen.ActiveSelf);

        float left = f.Timer.CurrentTime;
        f.Host.Click("ResumeButton");
        // Longer than the whole 02:30 of the job, so a clock that started again on resume would
        // run out and show the time-up screen.
        f.Host.RunFor(200);
        Assert.Equal(left, f.Timer.CurrentTime);
        Assert.False(f.TimeUpScreen.ActiveSelf);
        Assert.Equal(2000, f.Coins);
    }

    [Fact]
    public void SharedOfferPanel_AcceptStartsOnlyTheMarkerLastOffered()
    {
        using var f = new GameplayFixture().FreeRoam();
        // Offered the timed job, then driven straight into the untimed marker without leaving the first.
        f.Enter(f.TimedMarker, f.BodyCollider);
        f.Enter(f.UntimedMarker, f.BodyCollider);
        Assert.Equal("Pass All the Checkpoints to get 2,000 Coins.", f.OfferPanel.FindChild("JobText")!.GetComponent<TextLabel>()!.Text);
        // Both markers share this button, so a listener left behind by the first offer would start
        // the timed job as well.
        f.Host.Click("AcceptButton");
        f.Host.RunFor(1.1f);
        Assert.True(f.FreeUntimedChain[0].ActiveInHierarchy);
        Assert.False(f.FreeTimedChain[0].ActiveInHierarchy);
        Assert.False(f.Timer.isRunning);
        Assert.False(f.TimeSlot.ActiveSelf);
    }

    [Fact]
    public void LeavingTheMarker_HidesThePanelAndDropsTheListener()
    {
        using var f = new GameplayFixture().FreeRoam();
        var accept = f.OfferPanel.FindChild("AcceptButton")!.GetComponent<Button>()!;
        f.Enter(f.TimedMarker, f.BodyCollider);
        // One listener while the offer stands and none after the body leaves; otherwise the button
        // could still start a job whose marker the car has left.
        Assert.Equal(1, accept.OnClick.ListenerCount);
        f.Leave(f.TimedMarker, f.WheelCollider);
        Assert.True(f.OfferPanel.ActiveSelf);              // not the body
        f.Leave(f.TimedMarker, f.BodyCollider);
        Assert.False(f.OfferPanel.ActiveSelf);
        Assert.Equal(0, accept.OnClick.ListenerCount);
    }

    [Fact]
    public void SecondFreeJob_CounterStartsFromZero_AgainstItsOwnChain()
    {
        using var f = new GameplayFixture().FreeRoam();
        f.Enter(f.UntimedMarker, f.BodyCollider);
        f.Host.Click("AcceptButton");
        foreach (var c in f.FreeUntimedChain) f.Enter(c, f.BodyCollider);
        // Waits past payment and the 3.3 s mark, so that the pause screen is up and its resume
        // button can be clicked before the second job.
        f.Host.RunFor(3.5f);
        f.Host.Click("ResumeButton");
        f.Enter(f.TimedMarker, f.BodyCollider);
        f.Host.Click("AcceptButton");
        // Read straight after accepting: the count of the finished job must be gone, and the total
        // must be that of the timed chain.
        Assert.Equal("0 / 2", f.CheckpointsText.Text);
        f.Enter(f.FreeTimedChain[0], f.BodyCollider);
        Assert.Equal("1 / 2", f.CheckpointsText.Text);
    }
}
