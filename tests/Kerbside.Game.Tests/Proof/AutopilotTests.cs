using Kerbside.Bots;

namespace Kerbside.Game.Tests.Proof;

[Trait("Category", "Slow")]
public class AutopilotTests
{
    [Fact]
    public void FromAFreshStore_FirstTwoLevelsAndTheCheckpointJob_FinishWithThePromisedCoins()
    {
        var output = new StringWriter();
        // The mission flow and its coins, in an empty city: with traffic the autopilot does not yet finish every job.
        var report = new Autopilot(output) { Traffic = Kerbside.Game.Traffic.TrafficDensity.Off }.Run(1, 2, "CheckpointJob");

        Assert.True(report.AllFinished, output.ToString());
        Assert.Empty(report.Errors);
        Assert.Equal(new[] { "career level 1", "career level 2", "job: checkpoints" }, report.Rows.Select(r => r.Name));
        // Both levels are checkpoint chains: 2000 for the chain and 500 for the level; the job pays the chain only.
        // Coins picked up on the way (2 each) may come on top.
        Assert.All(report.Rows.Take(2), r => Assert.InRange(r.Earned, 2500, 2600));
        Assert.InRange(report.Rows[2].Earned, 2000, 2100);
        Assert.Equal(0, report.Rows[0].CoinsBefore);
    }
}
