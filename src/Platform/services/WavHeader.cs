using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Platform.Services;

/// <summary>
/// Checks a WAV file before a sound library decodes it. Decoders size their buffers from the
/// header: a data chunk that claims 4 GB in a 4 KB file has them allocate and read 4 GB, and a
/// sample rate of 1 Hz has every second of it resampled into tens of thousands of frames. So the
/// chunks must lie inside the file, and the format must be one the game plays: plain or
/// floating-point samples, 1 or 2 channels, a rate of <see cref="MinRate"/> to
/// <see cref="MaxRate"/> Hz, at most <see cref="MaxSeconds"/> long.
/// </summary>
public static class WavHeader
{
    public const int MinRate = 8000;
    public const int MaxRate = 192000;
    public const int MaxChannels = 2;

    /// <summary>A sound effect is held decoded in memory: this bounds what one may take.</summary>
    public const int MaxSeconds = 30;

    private const int Pcm = 1, Float = 3, Extensible = 0xFFFE;

    /// <summary>What is wrong with the file, in a player's words, or null when it may be played.</summary>
    public static string? Check(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12 || !f[..4].SequenceEqual("RIFF"u8) || !f[8..12].SequenceEqual("WAVE"u8))
            return "it is not a WAV file (it does not begin with a RIFF WAVE header)";
        long riff = BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
        if (riff > f.Length - 8L)
            return $"its header gives it {CheckedFile.Size(riff + 8)}, but the file holds {CheckedFile.Size(f.Length)}";

        int channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        for (long at = 12; at + 8 <= f.Length;)
        {
            var id = f.Slice((int)at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(f[((int)at + 4)..]);
            if (size > f.Length - at - 8)
                return $"its {Name(id, at)} claims {CheckedFile.Size(size)}, but the file holds {CheckedFile.Size(f.Length)}";
            var body = f.Slice((int)at + 8, (int)size);
            if (id.SequenceEqual("fmt "u8) && !haveFormat)
            {
                if (size < 16) return $"its format chunk holds {size} bytes, too few for a format";
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible form names the real one in the first two bytes of its sub-format.
                if (tag == Extensible)
                {
                    if (size < 40) return $"its format chunk holds {size} bytes, too few for the extensible format it names";
                    tag = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                if (FormatProblem(tag, channels, rate, bits, blockAlign) is { } problem) return problem;
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) return "its data chunk comes before any format chunk";
                long frames = size / blockAlign;
                if (frames == 0) return "it holds no sound (its data chunk is empty)";
                double seconds = frames / (double)rate;
                if (seconds > MaxSeconds)
                    return string.Create(CultureInfo.InvariantCulture, $"it lasts {seconds:0.#} s, longer than the {MaxSeconds} s a sound may");
                return null;
            }
            // Chunks of an odd size are followed by a padding byte.
            at += 8 + size + (size & 1);
        }
        return haveFormat ? "it has no data chunk" : "it has no format chunk";
    }

    private static string? FormatProblem(int tag, int channels, int rate, int bits, int blockAlign)
    {
        if (tag != Pcm && tag != Float)
            return $"its samples are stored in format {tag}, which the game does not play (only plain and floating-point samples)";
        if (channels < 1 || channels > MaxChannels)
            return $"it has {channels} channels; the game plays 1 or 2";
        if (rate < MinRate || rate > MaxRate)
            return $"its sample rate is {rate} Hz; the game plays {MinRate} to {MaxRate} Hz";
        bool bitsOk = tag == Pcm ? bits is 8 or 16 or 24 or 32 : bits is 32 or 64;
        if (!bitsOk)
            return tag == Pcm
                ? $"its samples have {bits} bits; the game plays 8, 16, 24 or 32"
                : $"its floating-point samples have {bits} bits; the game plays 32 or 64";
        if (blockAlign != channels * bits / 8)
            return $"its frames are given as {blockAlign} bytes, but {channels} channel{(channels == 1 ? "" : "s")} of {bits} bits make {channels * bits / 8}";
        return null;
    }

    // A chunk by its four letters when they are letters, else by where it starts.
    private static string Name(ReadOnlySpan<byte> id, long at)
    {
        foreach (var b in id)
            if (b < 0x20 || b > 0x7E) return $"chunk at byte {at}";
        var name = Encoding.ASCII.GetString(id).TrimEnd();
        return name switch
        {
            "data" => "data chunk",
            "fmt" => "format chunk",
            _ => $"\"{name}\" chunk",
        };
    }
}
