using System.Text.RegularExpressions;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>The prepared pictures a start keeps: the next start reads them instead of decoding,
/// and shows the same title, pixel for pixel, as do starts whose entries are damaged.</summary>
public sealed partial class PictureCacheTests : IDisposable
{
    private readonly string shared = GameRun.NewRoot();
    private string Cache => Path.Combine(shared, "cache");
    private string Data => Path.Combine(shared, "data");
    private string Pictures => Path.Combine(Cache, "critterbolt", "pictures");

    public PictureCacheTests()
    {
        // A still title: the critters do not bob, so two starts' screenshots can match exactly.
        var settings = PreferenceStore.Open(Data, "settings.json");
        settings.SetInt(PlayerSettings.ReducedMotionKey, 1);
        Assert.True(settings.Flush());
    }

    public void Dispose()
    {
        try { Directory.Delete(shared, recursive: true); } catch (IOException) { }
    }

    [GeneratedRegex(@"pictures read from the cache: (\d+) of (\d+)")]
    private static partial Regex CacheLine();

    // One start to its title's screenshot: the picture, how many entries it read of those it
    // looked for, and all it said.
    private (Png Shot, int Read, int Looked, string Output) Start()
    {
        var root = GameRun.NewRoot();
        var shot = Path.Combine(root, "title.png");
        using var run = GameRun.Start(new GameLaunch
        {
            Root = root,
            DataDir = Data,
            Args = ["--mute", "--screenshot", shot, "--after", "1"],
            Environment = new Dictionary<string, string> { ["XDG_CACHE_HOME"] = Cache },
        });
        run.ExpectExit(0, failure: "the game did not save its screenshot and quit");
        var counts = CacheLine().Match(run.Output);
        Assert.True(counts.Success, "no line of the pictures read from the cache:\n" + run.Output);
        return (Png.Read(shot), int.Parse(counts.Groups[1].Value), int.Parse(counts.Groups[2].Value), run.Output);
    }

    [DesktopFact]
    public void A_second_start_reads_the_title_from_the_cache_and_shows_it_the_same()
    {
        var first = Start();
        Assert.Equal(0, first.Read);
        // The title's pictures, its font and the window's icon.
        Assert.True(first.Looked >= 3, $"only {first.Looked} pictures looked for:\n{first.Output}");
        var kept = Directory.GetFiles(Pictures);
        Assert.Single(kept, f => f.EndsWith(".font", StringComparison.Ordinal));
        Assert.Single(kept, f => f.EndsWith(".icon", StringComparison.Ordinal));

        // As many as the first looked for, or a few fewer when a picture the first frame does
        // not draw is still on its way.
        var second = Start();
        Assert.True(second.Read == second.Looked && second.Looked >= 3, $"{second.Read} of {second.Looked} read:\n{second.Output}");
        Assert.True(first.Shot.Rgba.AsSpan().SequenceEqual(second.Shot.Rgba), "the title read from the cache differs from the one decoded");

        // Every entry damaged: each is said, made again from its file, and the title is the same.
        foreach (var entry in Directory.GetFiles(Pictures))
        {
            var bytes = File.ReadAllBytes(entry);
            bytes[bytes.Length / 2] ^= 0x5A;
            File.WriteAllBytes(entry, bytes);
        }
        var damaged = Start();
        Assert.Equal(0, damaged.Read);
        Assert.True(damaged.Output.Split('\n').Count(l => l.Contains("is damaged (its checksum does not match): it is made again", StringComparison.Ordinal)) >= damaged.Looked,
                    "the damaged entries were not said:\n" + damaged.Output);
        Assert.True(first.Shot.Rgba.AsSpan().SequenceEqual(damaged.Shot.Rgba), "the title made again over damaged entries differs");

        var mended = Start();
        Assert.True(mended.Read == mended.Looked && mended.Looked >= 3, $"{mended.Read} of {mended.Looked} read after the damaged ones were made again");
    }
}
