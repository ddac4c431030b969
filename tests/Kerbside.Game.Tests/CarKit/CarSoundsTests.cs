/*
 * Checks the sample data of the car sounds directly, without playing them: loops must join
 * smoothly, and one-shots must be loud enough and ordered in length.
 */
using Kerbside.Engine.Audio;
using Kerbside.Game.Content;

namespace Kerbside.Game.Tests.CarKit;

public class CarSoundsTests
{
    public static TheoryData<string> Loops => new() { "engine", "squeal", "rolling" };

    /// <summary>
    /// Any name other than the first two gives the rolling noise, so a new loop needs its own case
    /// here.
    /// </summary>
    private static AudioClip Loop(string name) => name switch
    {
        "engine" => CarSounds.EngineLoop,
        "squeal" => CarSounds.TyreSqueal,
        _ => CarSounds.RollingNoise,
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void Loops_JoinEndToStartWithoutAClick(string name)
    {
        var s = Loop(name).Samples;
        float peak = s.Max(MathF.Abs);
        float typicalStep = 0;
        for (int i = 1; i < s.Length; i++) typicalStep = Math.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
        // On repeat the last sample is followed by the first, so that step may be no larger than
        // the largest one inside the clip.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep, $"{name} jumps {MathF.Abs(s[0] - s[^1])} at the seam (largest step inside {typicalStep})");
        Assert.InRange(peak, 0.3f, 1f);
    }

    [Fact]
    public void OneShots_AreAudible_InRange_AndHeavierCrashesLast()
    {
        var clips = new[] { CarSounds.BumpThud }.Concat(CarSounds.CrashMediumSet).Concat(CarSounds.CrashHeavySet).ToList();
        Assert.All(clips, c => Assert.InRange(c.Samples.Max(MathF.Abs), 0.3f, 1f));
        // Max passes over NaN when other numbers are present, so the range check alone would miss
        // it.
        Assert.All(clips, c => Assert.DoesNotContain(c.Samples, float.IsNaN));
        Assert.True(CarSounds.CrashHeavySet.Min(c => c.Length) > CarSounds.CrashMediumSet.Max(c => c.Length));
    }
}
