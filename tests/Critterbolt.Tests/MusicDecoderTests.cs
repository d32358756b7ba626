using Platform.Backends.Raylib;
using Platform.Services;

namespace Critterbolt.Tests;

/// <summary>The music as the feeder hands it to the sound device, chunk by chunk: the game's own
/// loop (38.4 s, so chunks of 8192 frames cross its end inside one).</summary>
public class MusicDecoderTests
{
    private const int Frames = 8192;
    private static readonly byte[] Music = File.ReadAllBytes(Content.PathOf("sounds/music.ogg"));

    [Fact]
    public void ALoopGoesOnFromItsFirstSampleInsideTheChunkThatCrossesItsEnd()
    {
        var whole = DecodeAll(looping: false, out int channels);
        int length = whole.Count;
        using var decoder = MusicDecoder.Open("music", Music, Frames, out var problem)!;
        Assert.Equal("", problem);
        decoder.Looping = true;
        // As the device starts it: back to the start first, before anything was read.
        decoder.Rewind();
        var played = new List<short>();
        var chunk = new short[Frames * channels];
        while (played.Count < length + 3 * chunk.Length)
        {
            Assert.True(decoder.Fill(chunk));
            played.AddRange(chunk);
        }
        // Sample for sample: the end, then the start again, with nothing between.
        for (int i = 0; i < played.Count; i++)
            if (played[i] != whole[i % length]) Assert.Fail($"sample {i} is {played[i]}, not {whole[i % length]} ({i % length} of the loop's {length})");
    }

    [Fact]
    public void MusicThatDoesNotLoopEndsInSilenceAndSaysSo()
    {
        var whole = DecodeAll(looping: false, out int channels);
        using var decoder = MusicDecoder.Open("music", Music, Frames, out _)!;
        var chunk = new short[Frames * channels];
        int filled = 0;
        while (decoder.Fill(chunk)) filled++;
        Assert.Equal((whole.Count + chunk.Length - 1) / chunk.Length, filled);
        Assert.All(chunk, s => Assert.Equal(0, s));
        Assert.False(decoder.Fill(chunk));
        // Played again from the start, it is the same music.
        decoder.Rewind();
        Assert.True(decoder.Fill(chunk));
        Assert.Equal(whole.Take(chunk.Length), chunk);
    }

    // What a damaged or foreign file gives: no music (and a reason), or music that stops where
    // the damage starts, said once; never an exception on the feeder's thread.
    [Theory]
    [InlineData("empty", false)]
    [InlineData("a WAV file", false)]
    [InlineData("random bytes", false)]
    [InlineData("the first 4 KB", true)]
    [InlineData("the first half", true)]
    [InlineData("the second half scrambled", true)]
    public void DamagedMusicNeverThrows(string damage, bool opens)
    {
        var bytes = damage switch
        {
            "empty" => [],
            "a WAV file" => File.ReadAllBytes(Content.PathOf("sounds/click.wav")),
            "random bytes" => Random(64 * 1024, 1),
            "the first 4 KB" => Music[..4096],
            "the first half" => Music[..(Music.Length / 2)],
            _ => [.. Music[..(Music.Length / 2)], .. Random(Music.Length - Music.Length / 2, 2)],
        };
        using var log = Log.Capture();
        using var decoder = MusicDecoder.Open("music", bytes, Frames, out var problem);
        Assert.Equal(opens, decoder is not null);
        if (decoder is null)
        {
            Assert.NotEqual("", problem);
            return;
        }
        var chunk = new short[Frames * decoder.Channels];
        int chunks = 0;
        while (decoder.Fill(chunk) && chunks < 10_000) chunks++;
        // It ended by the end of what is left of the music.
        Assert.InRange(chunks, 0, 1693440 / Frames + 1);
        // Played again, and again through its end as a loop: the seek back is where a damaged
        // file's index gives way.
        decoder.Looping = true;
        for (int round = 0; round < 3; round++)
        {
            decoder.Rewind();
            for (int i = 0; i < 2 * chunks + 2 && decoder.Fill(chunk); i++) { }
        }
        Assert.True(log.Lines.Count(l => l.Contains("music music", StringComparison.Ordinal)) <= 1, string.Join('\n', log.Lines));
    }

    private static List<short> DecodeAll(bool looping, out int channels)
    {
        using var decoder = MusicDecoder.Open("music", Music, Frames, out _)!;
        decoder.Looping = looping;
        channels = decoder.Channels;
        var chunk = new short[Frames * channels];
        var all = new List<short>();
        while (decoder.Fill(chunk)) all.AddRange(chunk);
        // The last chunk is padded with silence: the music's own length is the decoder's.
        int total = (int)new NVorbis.VorbisReader(new MemoryStream(Music)).TotalSamples * channels;
        return all.GetRange(0, total);
    }

    private static byte[] Random(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
