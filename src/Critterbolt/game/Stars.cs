namespace Critterbolt;

/// <summary>
/// What a won level earns: one to three stars from the share of the level's time still on the
/// clock, one fewer after a booster or two, two fewer after more. A fast clear without help
/// earns three; a clear in the last seconds, or one leaning on boosters, one.
/// </summary>
public static class Stars
{
    public const int Most = 3;

    /// <summary>The least share of the level's time left for three stars, and for two.</summary>
    public const float ThreeStarShare = 0.5f;
    public const float TwoStarShare = 0.2f;

    /// <summary>From this many boosters a clear loses two stars; fewer (but some) lose one.</summary>
    public const int HeavyBoosters = 3;

    /// <param name="timeLeft">Seconds on the clock at the win.</param>
    /// <param name="levelTime">The seconds the level gave at its start.</param>
    /// <param name="boosters">Boosters spent on the run.</param>
    public static int Earned(float timeLeft, float levelTime, int boosters)
    {
        // A clock booster can lift the clock past the start; a clock of no sense counts as none left.
        float share = float.IsFinite(timeLeft) && levelTime > 0f ? Math.Clamp(timeLeft / levelTime, 0f, 1f) : 0f;
        int stars = share >= ThreeStarShare ? 3 : share >= TwoStarShare ? 2 : 1;
        if (boosters >= HeavyBoosters) stars -= 2;
        else if (boosters > 0) stars -= 1;
        return Math.Max(1, stars);
    }
}
