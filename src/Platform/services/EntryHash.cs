using System.Numerics;
using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>
/// A fast 64-bit hash of bytes for the picture cache: its entries' checksums and its file
/// names. Four lanes of 8-byte words, each multiplied in and rotated, mixed at the end. The
/// game's own code, so it is compiled ahead of time with the rest: a start hashes a few MB
/// before its first frame, and a library's vector code compiled at run time cost more than the
/// decoding the cache saves. Words are read in the machine's order: a cache never leaves it.
/// </summary>
public static class EntryHash
{
    private const ulong P1 = 0x9E3779B185EBCA87, P2 = 0xC2B2AE3D27D4EB4F, P3 = 0x165667B19E3779F9;

    public static ulong Of(ReadOnlySpan<byte> bytes, ulong seed = 0)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        ulong a = seed + P1 + P2, b = seed + P2, c = seed, d = seed - P1;
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = Round(a, words[i]);
            b = Round(b, words[i + 1]);
            c = Round(c, words[i + 2]);
            d = Round(d, words[i + 3]);
        }
        ulong h = BitOperations.RotateLeft(a, 1) + BitOperations.RotateLeft(b, 7) + BitOperations.RotateLeft(c, 12) + BitOperations.RotateLeft(d, 18);
        for (; i < words.Length; i++) h = Round(h, words[i]);
        foreach (byte tail in bytes[(8 * words.Length)..]) h = BitOperations.RotateLeft(h ^ (tail * P3), 11) * P1;
        h ^= (ulong)bytes.Length;
        h ^= h >> 33;
        h *= P2;
        h ^= h >> 29;
        h *= P3;
        return h ^ (h >> 32);
    }

    private static ulong Round(ulong lane, ulong word) => BitOperations.RotateLeft(lane + word * P2, 31) * P1;
}
