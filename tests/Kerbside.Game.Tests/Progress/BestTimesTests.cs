/*
 * Pins down the rules for best runs without loading a scene: the stars a finish earns, when a time
 * replaces the stored one, how damaged records read and how a time is written out. Times are in
 * timer units, 60 to the second. A record is a pair of preference keys, "Best." and "Stars."
 * followed by an id such as L3, which the tests write directly or through BestTimes.Record into a
 * fresh in-memory store.
 */
using Kerbside.Engine.Storage;
using Kerbside.Game.Progress;

namespace Kerbside.Game.Tests.Progress;

public class BestTimesTests
{
    /// <summary>
    /// The limits are inclusive: 9000 - 5850 leaves 3150, exactly 35 %, and still earns three
    /// stars, while one unit more earns two. With a limit of 0 the par times decide instead.
    /// </summary>
    [Theory]
    // Timed (9000 units = 2:30): by the share of the limit left at the finish.
    [InlineData(9000, 0, 0, 1000, 3)]
    [InlineData(9000, 0, 0, 5850, 3)]   // exactly 35 % left
    [InlineData(9000, 0, 0, 5851, 2)]
    [InlineData(9000, 0, 0, 7650, 2)]   // exactly 15 % left
    [InlineData(9000, 0, 0, 7651, 1)]
    [InlineData(9000, 0, 0, 9000, 1)]   // finished on the last tick
    // Untimed: by the level's two par times (40 s and 60 s).
    [InlineData(0, 2400, 3600, 1500, 3)]
    [InlineData(0, 2400, 3600, 2400, 3)]
    [InlineData(0, 2400, 3600, 2401, 2)]
    [InlineData(0, 2400, 3600, 3600, 2)]
    [InlineData(0, 2400, 3600, 3601, 1)]
    [InlineData(0, 2400, 3600, 100000, 1)]
    [InlineData(0, 0, 0, 100000, 3)]    // no par given: every finish is worth three
    public void StarsFor_CompletionTime_GivesStars(float limit, float three, float two, float used, int stars)
        => Assert.Equal(stars, new StarTimes(limit, three, two).StarsFor(used));

    [Fact]
    public void Record_FasterThenSlowerThenEqual_KeepsTheFastest()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("UnlockedLevels", 4);
        // The time is kept as a whole number, 3000 here, so the later finish at exactly 3000 is
        // equal and not faster. Only a strictly lower time replaces the record and its stars.
        Assert.True(BestTimes.Record(prefs, "L3", 3000.4f, 2));
        Assert.False(BestTimes.Record(prefs, "L3", 3600, 1));   // slower
        Assert.False(BestTimes.Record(prefs, "L3", 3000, 2));   // equal
        Assert.Equal(3000, prefs.GetInt("Best.L3", 0));
        Assert.Equal(2, prefs.GetInt("Stars.L3", 0));
        Assert.True(BestTimes.Record(prefs, "L3", 2000, 3));
        Assert.Equal((2000, 3), (BestTimes.Best(prefs, "L3"), BestTimes.Stars(prefs, "L3")));
        Assert.Equal(4, prefs.GetInt("UnlockedLevels", 0));     // other keys untouched
        // A level without a record gives null, not a time of 0.
        Assert.Null(BestTimes.Best(prefs, "L4"));
    }

    /// <summary>
    /// Each case pairs a bad time with a valid star count, so reading no stars must follow from the
    /// bad time. The last three are a NaN, a fraction stored as a float and the largest int.
    /// </summary>
    public static TheoryData<Action<IPreferences>> BadStoredRecords => new()
    {
        p => { p.SetInt("Best.L1", -50); p.SetInt("Stars.L1", 3); },
        p => { p.SetInt("Best.L1", 0); p.SetInt("Stars.L1", 2); },
        p => { p.SetFloat("Best.L1", float.NaN); p.SetInt("Stars.L1", 3); },
        p => { p.SetFloat("Best.L1", 1234.5f); p.SetInt("Stars.L1", 3); },
        p => { p.SetInt("Best.L1", int.MaxValue); p.SetInt("Stars.L1", 3); },
    };

    [Theory]
    [MemberData(nameof(BadStoredRecords))]
    public void BadStoredBest_ReadsAsNoRecord_AndTheNextFinishReplacesIt(Action<IPreferences> damage)
    {
        var prefs = new MemoryPreferences();
        damage(prefs);
        Assert.Null(BestTimes.Best(prefs, "L1"));
        Assert.Equal(0, BestTimes.Stars(prefs, "L1"));
        // A damaged time must not take part in the comparison: no real finish could beat a stored
        // -50 or 0.
        Assert.True(BestTimes.Record(prefs, "L1", 2500, 2));
        Assert.Equal((2500, 2), (BestTimes.Best(prefs, "L1"), BestTimes.Stars(prefs, "L1")));
    }

    /// <summary>
    /// The best time is valid here, so only the star count is at fault. It reads as 0 and is not
    /// clamped: 7 does not become 3.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(7)]
    public void StarsOutOfRange_ReadAsNone(int stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("Best.J2", 4000);
        prefs.SetInt("Stars.J2", stored);
        Assert.Equal(0, BestTimes.Stars(prefs, "J2"));
    }

    /// <summary>
    /// 2466 / 60 is 41.1 s. Minutes do not roll over into hours, so 216000 units, a full hour, read
    /// as 60:00.0.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00.0")]
    [InlineData(2466, "0:41.1")]
    [InlineData(9000, "2:30.0")]
    [InlineData(216000, "60:00.0")]
    public void Format_TimerUnits_ReadsAsMinutesSecondsTenths(float units, string text) => Assert.Equal(text, BestTimes.Format(units));
}
