using System.Buffers.Binary;

namespace Platform.Services;

/// <summary>
/// Checks the start of an Ogg Vorbis file before a decoder opens it: its first page must begin a
/// stream and carry, alone, a whole Vorbis identification header, with 1 or 2 channels, a rate of
/// <see cref="WavHeader.MinRate"/> to <see cref="WavHeader.MaxRate"/> Hz and block sizes Vorbis
/// allows. Music is streamed, so its length costs no memory; its file's size is bounded by
/// <see cref="SoundFile"/>.
/// </summary>
public static class OggHeader
{
    private const int PageHeader = 27;
    private const int IdentificationLength = 30;

    /// <summary>What is wrong with the file, in a player's words, or null when it may be played.</summary>
    public static string? Check(ReadOnlySpan<byte> f)
    {
        if (f.Length < PageHeader || !f[..4].SequenceEqual("OggS"u8))
            return "it is not an Ogg file (it does not begin with an Ogg page)";
        if (f[4] != 0) return $"its first Ogg page is of version {f[4]}, not 0";
        if ((f[5] & 2) == 0) return "its first Ogg page does not begin a stream";
        int segments = f[26];
        if (PageHeader + segments > f.Length) return "it ends inside its first Ogg page";
        var lacing = f.Slice(PageHeader, segments);
        int length = 0, i = 0;
        while (i < segments)
        {
            length += lacing[i];
            if (lacing[i++] < 255) break;
        }
        // The identification header is a page of its own, and whole.
        if (segments == 0 || lacing[i - 1] == 255) return "its first packet does not end on its first page";
        int start = PageHeader + segments;
        if (start + length > f.Length) return "it ends inside its first Ogg page";
        var id = f.Slice(start, length);
        if (id.Length >= 8 && id[..8].SequenceEqual("OpusHead"u8)) return "it holds Opus sound; the game plays Vorbis";
        if (id.Length < 7 || id[0] != 1 || !id[1..7].SequenceEqual("vorbis"u8))
            return "its first packet is not a Vorbis identification header";
        if (id.Length != IdentificationLength)
            return $"its Vorbis identification header holds {id.Length} bytes, not {IdentificationLength}";
        uint version = BinaryPrimitives.ReadUInt32LittleEndian(id[7..]);
        if (version != 0) return $"it is of Vorbis version {version}, not 0";
        int channels = id[11];
        if (channels < 1 || channels > WavHeader.MaxChannels) return $"it has {channels} channels; the game plays 1 or 2";
        long rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (rate < WavHeader.MinRate || rate > WavHeader.MaxRate)
            return $"its sample rate is {rate} Hz; the game plays {WavHeader.MinRate} to {WavHeader.MaxRate} Hz";
        // Block sizes are powers of two from 64 to 8192, the short one no longer than the long.
        int small = id[28] & 0xF, large = id[28] >> 4;
        if (small < 6 || large > 13 || small > large)
            return $"its block sizes ({1 << small} and {1 << large}) are not ones Vorbis allows";
        if ((id[29] & 1) == 0) return "its identification header lacks its framing bit";
        return null;
    }
}
