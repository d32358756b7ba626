using BenchmarkDotNet.Attributes;
using Platform.Core;
using Platform.Skeletal;

namespace Critterbolt.Bench;

/// <summary>
/// The checks content passes before it is decoded, as every start makes them on the loading
/// workers: the background's pixel data inflated once to see it keeps to its header (the
/// tiles are too small to need it), every shipped picture checked, and a skeleton with the most
/// bones a file may list read. Goals: the pictures within 5 ms together, the skeleton within
/// 5 ms (its names are looked up by table, not by search: 100,000 bones took 45 s).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ContentCheckBenchmarks
{
    private byte[] background = null!;
    private byte[][] pictures = null!;
    private string bones = null!;

    [GlobalSetup]
    public void Setup()
    {
        background = File.ReadAllBytes(Content.PathOf("ui/background.png"));
        pictures = Directory.GetFiles(Content.Root, "*.png", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToArray();
        var list = Enumerable.Range(0, SkeletonJson.MaxParts)
            .Select(i => i == 0 ? "{\"name\":\"b0\"}" : $"{{\"name\":\"b{i}\",\"parent\":\"b{i / 2}\"}}");
        bones = $"{{\"bones\":[{string.Join(",", list)}]}}";
    }

    [Benchmark]
    public string? CheckTheBackground() => PngCheck.Problem(background);

    [Benchmark]
    public int CheckEveryShippedPicture() => pictures.Count(p => PngCheck.Problem(p) is null);

    [Benchmark]
    public int ReadASkeletonOfTheMostBones() => SkeletonJson.TryRead("many.json", bones, _ => null, out _)!.Bones.Count;
}
