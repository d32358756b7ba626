/*
 * Checks WavHeader.Check and OggHeader.Check against byte arrays made in memory, with no file or
 * decoder involved. Wav and Ogg build well-formed input; WavCase and OggCase turn a case name into
 * bytes, by passing unusual arguments or by overwriting, cutting or moving parts of a good array.
 * Each theory then expects null for an accepted header, or a message that starts with the given
 * text. The case names tie the two halves together, so a name must be spelled alike in the
 * attribute and in the switch.
 */
using System.Buffers.Binary;
using Platform.Services;

namespace Platform.Tests;

/// <summary>Sound headers checked before a decoder trusts them: small crafted files, each one
/// thing away from a good one.</summary>
public class SoundHeaderTests
{
    // A WAV as the game's own are laid out: RIFF, "fmt " of 16 bytes at 12, "data" at 36.
    private static byte[] Wav(int rate = 44100, int channels = 1, int bits = 16, int frames = 100, int tag = 1)
    {
        // The frame size comes from whole-number division. The defaults give 2 bytes a frame and
        // 200 of data, so 244 in the file; 12-bit mono gives 12 / 8 = 1; 0 channels give 0 and
        // therefore no data, yet that case expects the message about channels.
        int align = channels * bits / 8, data = frames * align;
        var f = new byte[44 + data];
        "RIFF"u8.CopyTo(f);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)(36 + data));
        "WAVEfmt "u8.CopyTo(f.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(20), (ushort)tag);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(24), (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(28), (uint)(rate * align));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(32), (ushort)align);
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(34), (ushort)bits);
        "data"u8.CopyTo(f.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(40), (uint)data);
        // The fixed seed makes the samples repeat from call to call.
        new Random(1).NextBytes(f.AsSpan(44));
        return f;
    }

    // A chunk put in before the format chunk (the RIFF size follows).
    private static byte[] WithChunkFirst(byte[] wav, string id, int size, int written)
    {
        // The size written in the chunk and the bytes really present are separate, so a chunk can
        // claim more than it has. With 5 and 6 it is honest: RIFF pads an odd chunk to an even
        // length, and a reader must skip 6 bytes to find the format chunk, now at 26 instead of
        // 12.
        var chunk = new byte[8 + written];
        System.Text.Encoding.ASCII.GetBytes(id).CopyTo(chunk, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(chunk.AsSpan(4), (uint)size);
        var f = wav[..12].Concat(chunk).Concat(wav[12..]).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)(f.Length - 8));
        return f;
    }

    /// <summary>
    /// Swaps the 16-byte format chunk for the 40-byte extensible kind. There the format tag is
    /// 0xFFFE and the real sample format sits in the sub-format field, so 1 must pass and 2 must be
    /// refused just as a plain tag of 2 is.
    /// </summary>
    private static byte[] Extensible(int subFormat)
    {
        var plain = Wav(channels: 2, bits: 24);
        var fmt = new byte[8 + 40];
        "fmt "u8.CopyTo(fmt);
        BinaryPrimitives.WriteUInt32LittleEndian(fmt.AsSpan(4), 40);
        // Channels, rate, frame size and bits keep their places in the longer chunk; the tag
        // copied with them is overwritten next.
        plain.AsSpan(20, 16).CopyTo(fmt.AsSpan(8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(8), 0xFFFE);
        // 22 is the count of extension bytes that follow this field: 8 + 16 + 2 + 22 makes the 48
        // bytes of the array.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), 22);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(32), (ushort)subFormat);
        var f = plain[..12].Concat(fmt).Concat(plain[36..]).ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), (uint)(f.Length - 8));
        return f;
    }

    /// <summary>
    /// Cases that change a length also correct the RIFF size at offset 4, unless that size is what
    /// is being tested; otherwise the wrong size could be reported in place of the intended
    /// problem.
    /// </summary>
    private static byte[] WavCase(string what)
    {
        switch (what)
        {
            case "16-bit mono": return Wav();
            case "24-bit stereo at 96 kHz": return Wav(rate: 96000, channels: 2, bits: 24);
            case "8-bit at 8000 Hz for 30 s": return Wav(rate: 8000, bits: 8, frames: 8000 * 30);
            case "32-bit floating point": return Wav(bits: 32, tag: 3);
            case "extensible, plain samples": return Extensible(1);
            case "an odd-sized chunk, padded, before the format": return WithChunkFirst(Wav(), "LIST", 5, 6);
            case "4 KB whose data chunk claims 0xFFFFFFF0 bytes":
                {
                    // 44 + 2026 * 2 is exactly 4096 bytes, the 4 KB of the message. The claimed
                    // size would be -16 if it were read as a signed number.
                    var f = Wav(frames: 2026);
                    BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(40), 0xFFFFFFF0);
                    return f;
                }
            case "a header that gives more than the file":
                {
                    var f = Wav();
                    // 1,000,000 / 1024 is about 976.6, the KB figure expected in the message.
                    BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), 1_000_000);
                    return f;
                }
            case "a chunk before the format that runs past the end": return WithChunkFirst(Wav(), "LIST", 1 << 20, 4);
            // The id starts with two control characters, so the message is expected to give the
            // chunk's position, byte 12, in place of a name.
            case "a nameless chunk that runs past the end": return WithChunkFirst(Wav(), "\0\u0001ab", 1 << 20, 4);
            // 2000 frames at 1 Hz would also last 2000 s, so this pins that the rate is reported
            // rather than the length.
            case "1 Hz": return Wav(rate: 1, frames: 2000);
            case "7999 Hz": return Wav(rate: 7999);
            case "192001 Hz": return Wav(rate: 192001);
            case "0 channels": return Wav(channels: 0);
            case "3 channels": return Wav(channels: 3);
            case "12-bit samples": return Wav(bits: 12);
            case "16-bit floating point": return Wav(bits: 16, tag: 3);
            case "ADPCM (format 2)": return Wav(tag: 2);
            case "extensible, ADPCM inside": return Extensible(2);
            case "a frame size that does not match":
                {
                    var f = Wav(channels: 2);
                    BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(32), 1);
                    return f;
                }
            // One byte a frame at 8000 Hz makes 248,000 bytes for 31 s. The 30 s case above sits
            // exactly on the limit and must pass.
            case "31 s": return Wav(rate: 8000, bits: 8, frames: 8000 * 31);
            case "an empty data chunk": return Wav(frames: 0);
            case "a format chunk of 8 bytes":
                {
                    var f = Wav();
                    BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(16), 8);
                    return f;
                }
            case "no data chunk":
                {
                    // Cuts the file just before the data chunk; 36 - 8 leaves 28 for the RIFF
                    // size.
                    var f = Wav()[..36];
                    BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), 28);
                    return f;
                }
            case "data before the format":
                {
                    var good = Wav();
                    // Swapping the two chunks keeps the total length, so the RIFF size is still
                    // right.
                    var f = good[..12].Concat(good[36..]).Concat(good[12..36]).ToArray();
                    return f;
                }
            case "no chunks at all":
                {
                    var f = Wav()[..12];
                    BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(4), 4);
                    return f;
                }
            case "an Ogg file": return Ogg();
            case "empty": return Array.Empty<byte>();
            // A misspelled case name fails here instead of testing the wrong bytes.
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// A null problem means the header is accepted. The other texts are beginnings, so a row may
    /// leave out the rest of a message; a header wrongly accepted still fails, as null starts with
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("16-bit mono", null)]
    [InlineData("24-bit stereo at 96 kHz", null)]
    [InlineData("8-bit at 8000 Hz for 30 s", null)]
    [InlineData("32-bit floating point", null)]
    [InlineData("extensible, plain samples", null)]
    [InlineData("an odd-sized chunk, padded, before the format", null)]
    [InlineData("4 KB whose data chunk claims 0xFFFFFFF0 bytes", "its data chunk claims 4 GB, but the file holds 4 KB")]
    [InlineData("a header that gives more than the file", "its header gives it 976.6 KB, but the file holds 244 bytes")]
    [InlineData("a chunk before the format that runs past the end", "its \"LIST\" chunk claims 1 MB, but the file holds")]
    [InlineData("a nameless chunk that runs past the end", "its chunk at byte 12 claims 1 MB")]
    [InlineData("1 Hz", "its sample rate is 1 Hz; the game plays 8000 to 192000 Hz")]
    [InlineData("7999 Hz", "its sample rate is 7999 Hz")]
    [InlineData("192001 Hz", "its sample rate is 192001 Hz")]
    [InlineData("0 channels", "it has 0 channels; the game plays 1 or 2")]
    [InlineData("3 channels", "it has 3 channels")]
    [InlineData("12-bit samples", "its samples have 12 bits; the game plays 8, 16, 24 or 32")]
    [InlineData("16-bit floating point", "its floating-point samples have 16 bits")]
    [InlineData("ADPCM (format 2)", "its samples are stored in format 2, which the game does not play")]
    [InlineData("extensible, ADPCM inside", "its samples are stored in format 2")]
    [InlineData("a frame size that does not match", "its frames are given as 1 bytes, but 2 channels of 16 bits make 4")]
    [InlineData("31 s", "it lasts 31 s, longer than the 30 s a sound may")]
    [InlineData("an empty data chunk", "it holds no sound")]
    [InlineData("a format chunk of 8 bytes", "its format chunk holds 8 bytes, too few")]
    [InlineData("no data chunk", "it has no data chunk")]
    [InlineData("data before the format", "its data chunk comes before any format chunk")]
    [InlineData("no chunks at all", "it has no format chunk")]
    [InlineData("an Ogg file", "it is not a WAV file")]
    [InlineData("empty", "it is not a WAV file")]
    public void AWavIsPlayedOnlyWhenItsHeaderCanBeTrusted(string what, string? problem)
    {
        var found = WavHeader.Check(WavCase(what));
        if (problem is null) Assert.Null(found);
        else Assert.StartsWith(problem, found, StringComparison.Ordinal);
    }

    // The first page of an Ogg Vorbis stream: one segment, the 30-byte identification header.
    private static byte[] Ogg(int channels = 2, uint rate = 44100, int blocks = 0xB8, int framing = 1)
    {
        // 27 bytes of page header, a one-entry segment table, the 30-byte packet, then 16 spare
        // bytes. The page checksum at 22 stays zero, and the cases that alter a byte do not
        // compute one.
        var f = new byte[27 + 1 + 30 + 16];
        "OggS"u8.CopyTo(f);
        // Flag 2 marks the page that begins a stream.
        f[5] = 2;
        f[26] = 1;
        f[27] = 30;
        var id = f.AsSpan(28, 30);
        id[0] = 1;
        "vorbis"u8.CopyTo(id[1..]);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteUInt32LittleEndian(id[12..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(id[20..], 112000);
        // Holds two powers of two: the low four bits give the short block, the high four the long
        // one. 0xB8 is 2^8 = 256 and 2^11 = 2048; 0x8B swaps them, which makes the short block the
        // longer.
        id[28] = (byte)blocks;
        id[29] = (byte)framing;
        return f;
    }

    /// <summary>
    /// Ogg returns a new array on each call, so a case can change f in place without affecting
    /// another.
    /// </summary>
    private static byte[] OggCase(string what)
    {
        var f = Ogg();
        switch (what)
        {
            case "stereo at 44.1 kHz": return f;
            case "mono at 8000 Hz": return Ogg(channels: 1, rate: 8000);
            case "block sizes 64 and 8192": return Ogg(blocks: 0xD6);
            case "a WAV file": return Wav();
            case "too short for a page": return f[..20];
            case "version 1": f[4] = 1; return f;
            case "a page that begins no stream": f[5] = 0; return f;
            // A table of 200 entries would end at byte 227, far beyond the 60 kept.
            case "a segment table past the end": f[26] = 200; return f[..60];
            case "no segments": f[26] = 0; return f;
            // A segment of 255 bytes means the packet continues, and no shorter one follows to end
            // it. It would also overrun the 74-byte array, but the unfinished packet is the
            // problem expected.
            case "a packet that goes on to the next page": f[27] = 255; return f;
            case "a packet past the end": return f[..40];
            case "Opus": "OpusHead"u8.CopyTo(f.AsSpan(28)); return f;
            case "a comment header first": f[28] = 3; return f;
            case "an identification header of 29 bytes": f[27] = 29; return f;
            // Byte 35 is byte 7 of the packet, the lowest of the four version bytes after
            // "vorbis".
            case "Vorbis version 1": f[35] = 1; return f;
            case "0 channels": return Ogg(channels: 0);
            case "6 channels": return Ogg(channels: 6);
            case "1 Hz": return Ogg(rate: 1);
            // Too large for a signed 32-bit number, so the message shows the rate is kept
            // unsigned.
            case "4 GHz": return Ogg(rate: 4_000_000_000);
            case "a short block of 32": return Ogg(blocks: 0xB5);
            case "a long block of 16384": return Ogg(blocks: 0xE8);
            case "a short block longer than the long": return Ogg(blocks: 0x8B);
            case "no framing bit": return Ogg(framing: 0);
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [InlineData("stereo at 44.1 kHz", null)]
    [InlineData("mono at 8000 Hz", null)]
    [InlineData("block sizes 64 and 8192", null)]
    [InlineData("a WAV file", "it is not an Ogg file")]
    [InlineData("too short for a page", "it is not an Ogg file")]
    [InlineData("version 1", "its first Ogg page is of version 1, not 0")]
    [InlineData("a page that begins no stream", "its first Ogg page does not begin a stream")]
    [InlineData("a segment table past the end", "it ends inside its first Ogg page")]
    [InlineData("no segments", "its first packet does not end on its first page")]
    [InlineData("a packet that goes on to the next page", "its first packet does not end on its first page")]
    [InlineData("a packet past the end", "it ends inside its first Ogg page")]
    [InlineData("Opus", "it holds Opus sound; the game plays Vorbis")]
    [InlineData("a comment header first", "its first packet is not a Vorbis identification header")]
    [InlineData("an identification header of 29 bytes", "its Vorbis identification header holds 29 bytes, not 30")]
    [InlineData("Vorbis version 1", "it is of Vorbis version 1, not 0")]
    [InlineData("0 channels", "it has 0 channels; the game plays 1 or 2")]
    [InlineData("6 channels", "it has 6 channels")]
    [InlineData("1 Hz", "its sample rate is 1 Hz; the game plays 8000 to 192000 Hz")]
    [InlineData("4 GHz", "its sample rate is 4000000000 Hz")]
    [InlineData("a short block of 32", "its block sizes (32 and 2048) are not ones Vorbis allows")]
    [InlineData("a long block of 16384", "its block sizes (256 and 16384)")]
    [InlineData("a short block longer than the long", "its block sizes (2048 and 256)")]
    [InlineData("no framing bit", "its identification header lacks its framing bit")]
    public void AnOggIsPlayedOnlyWhenItsFirstPageCanBeTrusted(string what, string? problem)
    {
        var found = OggHeader.Check(OggCase(what));
        if (problem is null) Assert.Null(found);
        else Assert.StartsWith(problem, found, StringComparison.Ordinal);
    }
}
