namespace Platform.Core;

/// <summary>Uniform integers from a half-open range.</summary>
public interface IRandom
{
    /// <summary>A uniformly drawn integer in lo .. hi - 1; lo when the range is empty.</summary>
    int Range(int lo, int hi);
}

/// <summary>The default source: seedable so a run can be reproduced.</summary>
public sealed class SeededRandom : IRandom
{
    private readonly Random random;

    public SeededRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();

    public int Range(int lo, int hi) => hi <= lo ? lo : random.Next(lo, hi);
}
