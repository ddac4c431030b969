/*
 * Checks calls scheduled by method name and staged routines against simulated time. Setup gives a
 * host with one Ticker, which records the scaled time of its calls, and Stager logs a word after
 * each kind of wait. Time moves only through host.Step and host.RunFor, so the tests place
 * themselves just before or just after a due moment. TimeScale is changed to tell scaled waits
 * from unscaled ones.
 */
using System.Collections;
using Kerbside.Engine.Hosting;

namespace Kerbside.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Ticker : Component
    {
        public int Ticks;
        public List<double> At = new();
        public void Tick() { Ticks++; At.Add(Time.ScaledTimeExact); }
    }

    private static (EngineHost Host, Ticker Ticker, SceneObject Obj) Setup()
    {
        var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ => new SceneObject("T").AddComponent<Ticker>());
        host.LoadScene("S");
        var o = host.Find("T")!;
        return (host, o.GetComponent<Ticker>()!, o);
    }

    [Fact]
    public void DelayedCall_StillRunsWhileTheObjectIsInactive()
    {
        var (host, t, o) = Setup();
        using var _ = host;
        t.ScheduleCall(nameof(Ticker.Tick), 0.5f);
        o.SetActive(false);
        host.RunFor(0.6f);
        Assert.Equal(1, t.Ticks);
        Assert.False(t.IsCallPending(nameof(Ticker.Tick)));
    }

    [Fact]
    public void DelayedCall_NeverRunsAfterDestroy()
    {
        var (host, t, o) = Setup();
        using var _ = host;
        t.ScheduleCall(nameof(Ticker.Tick), 0.5f);
        t.ScheduleRepeatingCall(nameof(Ticker.Tick), 0.1f, 0.1f);
        // The earliest call is due at 0.1 s, long after the frame end at which the object goes, so
        // exactly zero ticks are expected.
        o.Destroy();
        host.RunFor(1f);
        Assert.Equal(0, t.Ticks);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void RepeatingCall_KeepsItsPhaseUnderTimeScale(float scale)
    {
        var (host, t, _) = Setup();
        using var __ = host;
        host.Time.TimeScale = scale;
        double start = host.Time.ScaledTimeExact;
        t.ScheduleRepeatingCall(nameof(Ticker.Tick), 7f / 60f, 7f / 60f);
        host.RunFor(60f);
        double scaled = host.Time.ScaledTimeExact - start;
        // At scale 1, 60 s hold 514 whole periods of 7/60 s (514.28); at 0.2 only 12 scaled
        // seconds pass, giving 102. The 1e-6 keeps rounding from losing a period that ends right
        // on the boundary.
        Assert.Equal((int)Math.Floor(scaled / (7.0 / 60.0) + 1e-6), t.Ticks);
        // Each tick lands on its own multiple of the period: no drift.
        for (int i = 0; i < t.Ticks; i++)
            Assert.InRange(t.At[i] - start - (i + 1) * 7.0 / 60.0, -1e-6, 1.0 / 60.0 + 1e-6);
    }

    [Fact]
    public void UnknownMethod_IsAClearErrorNamingClassAndMethod()
    {
        var (host, t, _) = Setup();
        using var __ = host;
        // The name is checked when the call is scheduled, not when it falls due.
        var e = Assert.Throws<MissingMethodException>(() => t.ScheduleCall("Nope", 1));
        Assert.Contains("Ticker", e.Message);
        Assert.Contains("'Nope'", e.Message);
    }

    [Fact]
    public void Cancel_RemovesOnlyThatName()
    {
        var (host, t, _) = Setup();
        using var __ = host;
        t.ScheduleCall(nameof(Ticker.Tick), 1f);
        t.ScheduleRepeatingCall(nameof(Ticker.Tick), 1f, 1f);
        Assert.True(t.IsCallPending(nameof(Ticker.Tick)));
        // The single and the repeating call share this name, and one cancel removes both.
        t.CancelCall(nameof(Ticker.Tick));
        Assert.False(t.IsAnyCallPending());
    }

    private sealed class Stager : Component
    {
        public List<string> Steps = new();
        public Func<bool> Gate = () => false;
        public IEnumerator Run()
        {
            Steps.Add("start");
            yield return null;
            Steps.Add("frame");
            yield return Wait.Seconds(1f);
            Steps.Add("scaled");
            yield return Wait.UnscaledSeconds(1f);
            Steps.Add("unscaled");
            // The lambda reads the Gate field at each check, so a delegate assigned while the
            // routine already waits is used; passing Gate itself would keep the old one.
            yield return Wait.Until(() => Gate());
            Steps.Add("gate");
        }
    }

    [Fact]
    public void StagedRoutine_WaitsForFramesTimeAndConditions()
    {
        using var host = new EngineHost();
        host.Runtime.Scenes.Register("S", _ => new SceneObject("R").AddComponent<Stager>());
        host.LoadScene("S");
        var s = host.Find("R")!.GetComponent<Stager>()!;
        host.Time.TimeScale = 0.5f;
        s.StartRoutine(s.Run());
        // StartRoutine runs to the first yield at once, before any frame.
        Assert.Equal(new[] { "start" }, s.Steps);
        host.Step(1);
        Assert.Equal("frame", s.Steps[^1]);
        host.RunFor(1.5f);
        Assert.Equal("frame", s.Steps[^1]);  // 1 scaled second needs 2 real seconds at 0.5
        // Now 2.1 real seconds in all, or 1.05 scaled, just past the wait.
        host.RunFor(0.6f);
        Assert.Equal("scaled", s.Steps[^1]);
        // A scaled wait would need 2 real seconds here; ending within about 1.1 shows that this
        // one ignores TimeScale.
        host.RunFor(1.05f);
        Assert.Equal("unscaled", s.Steps[^1]);
        host.Step(10);
        Assert.Equal("unscaled", s.Steps[^1]);
        bool open = true;
        s.Gate = () => open;
        host.Step(1);
        Assert.Equal("gate", s.Steps[^1]);
    }
}
