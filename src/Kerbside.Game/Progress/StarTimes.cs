namespace Kerbside.Game.Progress;

/// <summary>
/// How a run's time turns into 1–3 stars. Times are in timer units (60 a second of game time, as the countdown
/// counts). A timed run is judged by the share of its limit left at the finish; an untimed one by two par times.
/// </summary>
public readonly record struct StarTimes(float TimeLimit, float ThreeStarTime, float TwoStarTime)
{
    /// <summary>Share of the limit that must be left for three and for two stars.</summary>
    public const float ThreeStarShareLeft = 0.35f, TwoStarShareLeft = 0.15f;

    public static StarTimes Timed(float limit) => new(limit, 0, 0);
    public static StarTimes Par(float threeStar, float twoStar) => new(0, threeStar, twoStar);

    public bool IsTimed => TimeLimit > 0;

    /// <summary>Stars for a finish after <paramref name="used"/> timer units; a finish always earns at least one.</summary>
    public int StarsFor(float used)
    {
        if (IsTimed)
        {
            float left = TimeLimit - used;
            if (left >= TimeLimit * ThreeStarShareLeft) return 3;
            return left >= TimeLimit * TwoStarShareLeft ? 2 : 1;
        }
        // With no par given every finish is worth three.
        if (ThreeStarTime <= 0 || used <= ThreeStarTime) return 3;
        return TwoStarTime <= 0 || used <= TwoStarTime ? 2 : 1;
    }
}
