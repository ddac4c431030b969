/*
 * Checks the level countdown by running a gameplay fixture through simulated time, then reading
 * the timer's value, its text and the screens it opens. Each test builds and disposes its own
 * fixture. The expected numbers rest on two rates: 60 units read as one second, and a tick takes
 * off 7 units, so ticks fall about 0.117 s apart.
 */
namespace Kerbside.Game.Tests.Gameplay;

public class TimerTests
{
    /// <summary>
    /// 7199.9996 units are a hair under 120 s yet must read 02:00, so the fraction can't simply be
    /// cut off. Values below zero read 00:00.
    /// </summary>
    [Theory]
    [InlineData(9000f, "02:30")]
    [InlineData(12000f, "03:20")]
    [InlineData(0f, "00:00")]
    [InlineData(-2f, "00:00")]
    [InlineData(7199.9996f, "02:00")]
    public void Display_ReadsUnitsAsSeconds(float units, string shown)
    {
        using var f = new GameplayFixture().FreeRoam();
        f.Timer.CurrentTime = units;
        Assert.Equal(shown, f.Timer.GetTImeValueFormated());
    }

    [Fact]
    public void Countdown_From9000_TimesUpOnThe1286thTick()
    {
        using var f = new GameplayFixture().Career(1);
        f.Host.Click("ObjectiveOkButton");
        f.Timer.StartTimer(9000);
        Assert.Equal("02:30", f.TimerText.Text);
        // 1285 ticks of 7 take 8995 off 9000 and leave 5, still above zero, so time is not up yet.
        Assert.True(f.Host.RunUntil(() => f.Timer.CurrentTime <= 5f, 160));
        Assert.Equal(5f, f.Timer.CurrentTime);          // 1285 ticks
        Assert.False(f.TimeUpScreen.ActiveSelf);
        Assert.InRange(f.Host.Time.ElapsedTime, 149.8f, 150.1f);

        f.Host.Step(8);
        Assert.Equal(-2f, f.Timer.CurrentTime);         // the 1286th
        Assert.True(f.TimeUpScreen.ActiveSelf);
        Assert.False(f.Timer.isRunning);
        Assert.Equal("00:00", f.TimerText.Text);
        Assert.Contains(f.Host.Log.Lines, l => l.Text == "Time's Up . . . . . . . . . . .");

        f.Host.RunFor(2);
        Assert.Equal(-2f, f.Timer.CurrentTime);
    }

    [Fact]
    public void PauseAndResume_KeepTheRemainingValue()
    {
        using var f = new GameplayFixture().FreeRoam();
        f.Timer.StartTimer(700);
        f.Host.RunFor(1);
        float left = f.Timer.CurrentTime;
        f.Host.Click("PauseButton");
        Assert.True(f.PauseScreen.ActiveSelf);
        f.Host.RunFor(3);
        Assert.Equal(left, f.Timer.CurrentTime);
        f.Host.Click("ResumeButton");
        Assert.False(f.PauseScreen.ActiveSelf);
        // One second holds 8 or 9 ticks, 56 to 63 units; the bounds allow 7 to 10.
        f.Host.RunFor(1);
        Assert.InRange(f.Timer.CurrentTime, left - 70, left - 49);
    }

    [Fact]
    public void Resume_WithNoCountdown_OrAfterAFinishedJob_NeverCountsDown()
    {
        using var f = new GameplayFixture().FreeRoam();
        f.Host.Click("PauseButton");
        f.Host.Click("ResumeButton");
        f.Host.RunFor(1);
        Assert.False(f.TimeUpScreen.ActiveSelf);

        f.Timer.StartTimer(3000);
        f.Host.RunFor(1);
        f.Timer.StopTimer();                             // the job ended
        float left = f.Timer.CurrentTime;
        f.Host.Click("PauseButton");
        f.Host.Click("ResumeButton");
        // About 49 s were left, so 60 s is long enough for a countdown wrongly restarted by Resume
        // to reach time-up.
        f.Host.RunFor(60);
        Assert.Equal(left, f.Timer.CurrentTime);
        Assert.False(f.TimeUpScreen.ActiveSelf);
    }

    [Fact]
    public void HurryWarning_ShowsOnCrossing700_ForFiveSeconds()
    {
        using var f = new GameplayFixture().FreeRoam();
        f.TimeSlot.SetActive(true);
        f.Timer.StartTimer(760);
        f.Host.Step(2);
        Assert.False(f.HurryText.ActiveSelf);
        // Eight ticks bring 760 to 704 and the ninth to 697, a little over a second in.
        Assert.True(f.Host.RunUntil(() => f.HurryText.ActiveSelf, 2));
        Assert.InRange(f.Timer.CurrentTime, 650.1f, 700f);
        f.Host.RunFor(4.8f);
        Assert.True(f.HurryText.ActiveSelf);
        f.Host.RunFor(0.3f);
        Assert.False(f.HurryText.ActiveSelf);
    }
}
