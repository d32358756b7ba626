/*
 * Breaks or replaces one animation file, burst.json, and checks that loading reports it and
 * carries on. The constructor builds a temporary content folder with copied animations and linked
 * art, and Dispose puts the real root back and deletes the folder. Some tests call Animations.Load
 * on a folder directly; others point Content.Root at the copy and run the game or the title over
 * it. Those must break the file and switch the root before the world or scene is built, or the
 * sound file would be read.
 */
using Critterbolt.Tests.Game;
using Platform.Backends.Headless;
using Platform.Core;
using Platform.Services;
using TestFiles;

namespace Critterbolt.Tests.View;

/// <summary>The game's animation files: a broken one is named in one log line and left out,
/// and the game goes on without it.</summary>
public sealed class AnimationFileTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "critterbolt-anim-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Read as the instance is built, before a test points Content.Root at the copy, so that
    /// Dispose can restore it.
    /// </summary>
    private readonly string realRoot = Content.Root;

    public AnimationFileTests()
    {
        // A content folder of our own: the real one's files, animations copied so they can be broken.
        Directory.CreateDirectory(Path.Combine(root, "animations"));
        foreach (var file in Directory.GetFiles(Path.Combine(realRoot, "animations"), "*.json"))
            File.Copy(file, Path.Combine(root, "animations", Path.GetFileName(file)));
        // Linked rather than copied, as the tests change nothing in them.
        foreach (var dir in new[] { "ui", "effects", "tiles", "fonts" })
            Link(Path.Combine(realRoot, dir), Path.Combine(root, dir));
    }

    /// <summary>
    /// CreateSymbolicLink takes the new link's path first and its target second, the reverse of
    /// this method's order.
    /// </summary>
    private static void Link(string from, string to) => Directory.CreateSymbolicLink(to, from);

    public void Dispose()
    {
        // Comes before EnsureLoaded, which must find the real folder and not the copy about to be
        // deleted. The recursive delete removes the links themselves and leaves the folders they
        // point to alone.
        Content.Root = realRoot;
        Animations.EnsureLoaded();
        Directory.Delete(root, recursive: true);
    }

    private string BurstFile => Path.Combine(root, "animations", "burst.json");

    /// <summary>
    /// Replaces the first occurrence alone. The text must be there: if burst.json changes and no
    /// longer holds it, the test fails here instead of loading a file that was never broken.
    /// </summary>
    private void Break(string find, string replace)
    {
        var text = File.ReadAllText(BurstFile);
        Assert.Contains(find, text);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        File.WriteAllText(BurstFile, text[..at] + replace + text[(at + find.Length)..]);
    }

    [Theory]
    [InlineData("\"animations\"", "\"animations\" [", "not valid JSON")]
    [InlineData("\"bone\": \"flash\"", "\"bone\": \"flesh\"", "names unknown bone 'flesh'")]
    [InlineData("\"path\": \"effects/star.png\"", "\"path\": \"effects/no-such.png\"", "picture effects/no-such.png is missing")]
    [InlineData("\"time\": 0.5,", "\"time\": 0.1,", "keys are out of order (time 0.1 after 0.14)")]
    [InlineData("\"curve\": \"easeOut\"", "\"curve\": \"wobble\"", "unknown curve 'wobble'")]
    public void ABrokenFileIsNamedInOneLineAndSkippedWhileTheOthersLoad(string find, string replace, string problem)
    {
        Break(find, replace);
        using var log = Log.Capture();

        var loaded = Animations.Load(Path.Combine(root, "animations"));

        var line = Assert.Single(log.Lines);
        Assert.StartsWith("animation file burst.json: ", line);
        Assert.Contains(problem, line);
        Assert.EndsWith("it is skipped", line);
        Assert.DoesNotContain("burst", loaded.Keys);
        // Sorted, since the order of the keys is not part of what is checked.
        Assert.Equal(new[] { "advert", "gameover", "intro", "timeout", "win" }, loaded.Keys.Order());
    }

    // A pipe in its place hung the start; a link to /dev/zero was read until memory ran out; a
    // folder was passed over without a word, its effect missing.
    [Theory]
    [InlineData(StandIns.Folder)]
    [InlineData(StandIns.Pipe)]
    [InlineData(StandIns.Zero)]
    [InlineData(StandIns.Huge)]
    public async Task AnythingButAPlainFileOfAnimationSizeIsNamedAndSkipped(string what)
    {
        // The size passed is one byte over the limit, the smallest that must be refused.
        StandIns.Make(BurstFile, what, await File.ReadAllBytesAsync(BurstFile), Animations.MaxFileBytes + 1);
        using var log = Log.Capture();

        // Load blocks its thread, so it runs on another one: should it hang on a pipe, the wait
        // ends in a timeout after ten seconds and the test fails instead of stalling the run.
        var loaded = await Task.Run(() => Animations.Load(Path.Combine(root, "animations"))).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { "advert", "gameover", "intro", "timeout", "win" }, loaded.Keys.Order());
        var line = Assert.Single(log.Lines);
        // A file that cannot be read as a plain one is named by its full path; one with broken
        // contents, as above, by its bare name and a colon.
        Assert.StartsWith($"animation file {BurstFile} ", line, StringComparison.Ordinal);
        Assert.Contains(StandIns.Said(what, Animations.MaxFileBytes), line, StringComparison.Ordinal);
        Assert.EndsWith("; it is skipped", line, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGameFilesAllLoadWithoutAWord()
    {
        using var log = Log.Capture();
        var loaded = Animations.Load(Path.Combine(realRoot, "animations"));
        Assert.Empty(log.Lines);
        // The five named in the tests above, and burst.
        Assert.Equal(6, loaded.Count);
    }

    [Fact]
    public void WithoutItsFileABurstShowsNothingAndPlayGoesOn()
    {
        File.WriteAllText(BurstFile, "{ broken");
        Content.Root = root;
        using var log = Log.Capture();
        var world = GameWorld.WithBoard("AAB-/B---");
        world.WaitForPlay();
        Assert.Contains(log.Lines, l => l.StartsWith("animation file burst.json: not valid JSON", StringComparison.Ordinal));
        // Attached once play has begun, so it records frames from the taps onward.
        var drawn = new RecordingRenderer();
        world.Host.Renderer = drawn;

        world.Tap(1, 1);
        world.Tap(1, 2);
        // Collected right after the pair is matched, while both effects are alive, one for each
        // tile removed. The list is kept so the same two can be checked again once they are gone.
        var bursts = Engine.Loop.FindAll<DestroyEff>().ToList();
        Assert.Equal(2, bursts.Count);
        world.RunFor(1f);
        Assert.DoesNotContain(drawn.Calls, d => bursts.Any(b => b.GameObject == d.Owner));
        Assert.Equal("--B-/B---", world.Text);
        // With the second above this makes 1.6 seconds, by which time the effects must have
        // removed themselves although they had no animation to play.
        world.RunFor(0.6f);
        Assert.All(bursts, b => Assert.False(b.GameObject.IsAlive()));
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }

    /// <summary>The title shows no animation, so its first frame does not wait for the files:
    /// they are read, and a broken one said, on its second frame.</summary>
    [Fact]
    public void TheFilesAreReadOnTheTitlesSecondFrameNotBeforeItsFirst()
    {
        File.WriteAllText(BurstFile, "{ broken");
        // The constructor links folders; the level table is a single file beside them and needs a
        // link of its own.
        File.CreateSymbolicLink(Path.Combine(root, "levels.json"), Path.Combine(realRoot, "levels.json"));
        Content.Root = root;
        using var log = Log.Capture();
        Engine.Reset(new SeededRandom(3), PreferenceStore.InMemory());
        GameWorld.ForgetManagers();
        var host = new HeadlessHost(GameWorld.Frame);
        SceneTable.RegisterAll();
        Engine.Scenes.Load(TitleScene.Index);

        host.Step();
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("animation file", StringComparison.Ordinal));
        // Runs the second frame, where the files are read, and a third, which must not report the
        // broken one again.
        host.Step(2);
        Assert.Single(log.Lines, l => l.StartsWith("animation file burst.json: not valid JSON", StringComparison.Ordinal));
    }
}
