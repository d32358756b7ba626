using Platform.Services;

namespace Critterbolt.Tests.Assets;

/// <summary>The checks before the sound library are no stricter than the game's own sounds.</summary>
public class ShippedSoundsTests
{
    [Fact]
    public void EveryShippedSoundPassesItsChecks()
    {
        var files = Directory.GetFiles(Critterbolt.Content.PathOf("sounds"));
        Assert.Contains(files, f => f.EndsWith(".ogg", StringComparison.Ordinal));
        Assert.True(files.Length >= 12, $"only {files.Length} sounds");
        foreach (var file in files)
        {
            var bytes = SoundFile.Read(file, out var problem);
            Assert.True(bytes is not null, $"{file} {problem}");
        }
    }
}
