using Kerbside.Bots;

namespace Kerbside.Game.Tests.Proof;

[Trait("Category", "Slow")]
public class AutopilotTests
{
    [Fact]
    public void FromAFreshStore_WithNormalTraffic_EveryLevelAndEveryJobFinishWithThePromisedCoins()
    {
        var output = new StringWriter();
        var jobs = Autopilot.Jobs;
        var report = new Autopilot(output) { Traffic = Kerbside.Game.Traffic.TrafficDensity.Normal }.Run(1, 10, string.Join(",", jobs.Select(j => j.Marker)));

        Assert.True(report.AllFinished, output.ToString());
        Assert.Empty(report.Errors);
        Assert.Equal(Enumerable.Range(1, 10).Select(i => $"career level {i}").Concat(jobs.Select(j => j.Name)), report.Rows.Select(r => r.Name));
        // Levels 1 and 2 are checkpoint chains: 2000 for the chain and 500 for the level; the checkpoint jobs pay the
        // chain only. Coins picked up on the way (2 each) may come on top.
        Assert.All(report.Rows.Take(2), r => Assert.InRange(r.Earned, 2500, 2600));
        Assert.InRange(report.Rows.Single(r => r.Name == "job: checkpoints").Earned, 2000, 2100);
        Assert.InRange(report.Rows.Single(r => r.Name == "job: timed checkpoints").Earned, 2000, 2200);
        Assert.Equal(0, report.Rows[0].CoinsBefore);
    }
}
