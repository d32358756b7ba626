using Platform.Services;
using TestFiles;

namespace Critterbolt.Tests.Assets;

/// <summary>What stands where the font should be is named as what it is, once, when the font is
/// named; the built-in font draws instead.</summary>
public sealed class FontFileTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "critterbolt-font-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly string realRoot = Critterbolt.Content.Root;

    public FontFileTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        Critterbolt.Content.Root = root;
    }

    public void Dispose()
    {
        Critterbolt.Content.Root = realRoot;
        Directory.Delete(root, recursive: true);
    }

    // A folder in its place was said to be "missing".
    [Theory]
    [InlineData(StandIns.Folder)]
    [InlineData(StandIns.Pipe)]
    [InlineData(StandIns.Zero)]
    [InlineData(StandIns.Huge)]
    [InlineData("nothing")]
    public void AFontThatIsNotAPlainFileIsNamedAsWhatItIs(string what)
    {
        var path = Path.Combine(root, "fonts", "Fredoka-Bold.ttf");
        if (what != "nothing") StandIns.Make(path, what, [0, 1, 0, 0], FontCheck.MaxFileBytes + 1);
        using var log = Log.Capture();

        var font = Critterbolt.Content.Font("fonts/Fredoka-Bold.ttf");

        Assert.Equal(path, font.Path);
        var said = what == "nothing" ? "is missing" : StandIns.Said(what, FontCheck.MaxFileBytes);
        var line = Assert.Single(log.Lines);
        Assert.StartsWith($"font {path} ", line, StringComparison.Ordinal);
        Assert.Contains(said, line, StringComparison.Ordinal);
        Assert.EndsWith("; the built-in font is used", line, StringComparison.Ordinal);
    }
}
