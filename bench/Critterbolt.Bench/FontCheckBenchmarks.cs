using BenchmarkDotNet.Attributes;
using Platform.Services;

namespace Critterbolt.Bench;

/// <summary>
/// Checking the shipped font before it is rasterised, as every start does on the loading
/// worker. Goal: under 1 ms, a small part of rasterising the same glyphs.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FontCheckBenchmarks
{
    private static readonly int[] Wanted = Enumerable.Range(32, 95)
        .Concat(new[] { 0x00D7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 }).ToArray();

    private byte[] font = null!;

    [GlobalSetup]
    public void Setup() => font = File.ReadAllBytes(Content.PathOf("fonts/Fredoka-Bold.ttf"));

    [Benchmark]
    public bool CheckTheShippedFont() => FontCheck.Check(font, Wanted).IsUsable;
}
