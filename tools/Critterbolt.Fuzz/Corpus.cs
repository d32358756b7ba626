using System.Buffers.Binary;
using System.IO.Compression;

namespace Critterbolt.Fuzz;

/// <summary>What the families build their inputs from: the build's own content files, a seeded
/// random source (the same inputs for the same seed), and large files made once and shared.</summary>
internal sealed class Corpus
{
    private readonly string cache;

    public Corpus(GameBuild build, string cache, int seed)
    {
        Build = build;
        this.cache = cache;
        Seed = seed;
        Directory.CreateDirectory(cache);
    }

    public GameBuild Build { get; }
    public int Seed { get; }

    /// <summary>A content file of the build as it ships.</summary>
    public byte[] Original(string relative) => File.ReadAllBytes(Path.Combine(Build.Folder, "content", relative));

    public IEnumerable<string> ContentFiles(string folder, string pattern) =>
        Directory.EnumerateFiles(Path.Combine(Build.Folder, "content", folder), pattern)
                 .Select(f => folder + "/" + Path.GetFileName(f)).Order(StringComparer.Ordinal);

    /// <summary>A random source of its own for one input, so adding an input changes no other.</summary>
    public Random Random(string name) => new(HashCode.Combine(Seed, StableHash(name)));

    public byte[] RandomBytes(string name, int length)
    {
        var b = new byte[length];
        Random(name).NextBytes(b);
        return b;
    }

    /// <summary>The bytes with a few changed at random places.</summary>
    public byte[] Flipped(string name, byte[] original, int count, int from = 0)
    {
        var b = (byte[])original.Clone();
        var r = Random(name);
        for (int i = 0; i < count; i++) b[r.Next(from, b.Length)] = (byte)r.Next(256);
        return b;
    }

    public static byte[] Cut(byte[] b, int length) => b[..Math.Clamp(length, 0, b.Length)];

    /// <summary>A real PNG of one colour, side × side, made once and kept in the cache (hard-linked into sandboxes).</summary>
    public string BigPng(int side)
    {
        var path = Path.Combine(cache, $"plain-{side}.png");
        lock (this)
        {
            if (File.Exists(path)) return path;
            using var f = new FileStream(path + ".part", FileMode.Create);
            f.Write(PngHeader(side, side));
            var row = new byte[1 + side * 4];
            for (int i = 1; i < row.Length; i += 4) { row[i] = 200; row[i + 1] = 120; row[i + 2] = 40; row[i + 3] = 255; }
            using (var data = new MemoryStream())
            {
                using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
                    for (int y = 0; y < side; y++) z.Write(row);
                Chunk(f, "IDAT", data.ToArray());
            }
            Chunk(f, "IEND", []);
            f.Close();
            File.Move(path + ".part", path);
            return path;
        }
    }

    /// <summary>The PNG signature and an IHDR with these dimensions (8-bit RGBA), its CRC right.</summary>
    public static byte[] PngHeader(uint width, uint height, byte depth = 8, byte colour = 6)
    {
        using var m = new MemoryStream();
        m.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = depth;
        ihdr[9] = colour;
        Chunk(m, "IHDR", ihdr);
        return m.ToArray();
    }

    public static byte[] PngHeader(int width, int height) => PngHeader((uint)width, (uint)height);

    public static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var sum = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, Crc(Crc(0xFFFFFFFF, head.AsSpan(4)), data) ^ 0xFFFFFFFF);
        s.Write(sum);
    }

    /// <summary>A WAV file: RIFF, a fmt chunk with these fields, a data chunk claiming dataSize and holding actual bytes.</summary>
    public static byte[] Wav(ushort format = 1, ushort channels = 1, uint rate = 44100, ushort bits = 16, uint? dataSize = null,
                             int actual = 4000, uint? fmtSize = null, uint? riffSize = null)
    {
        using var m = new MemoryStream();
        var w = new BinaryWriter(m);
        w.Write("RIFF"u8);
        w.Write(riffSize ?? (uint)(36 + actual));
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(fmtSize ?? 16u);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        int block = Math.Max(1, channels * bits / 8);
        w.Write((uint)(rate * block));
        w.Write((ushort)block);
        w.Write(bits);
        w.Write("data"u8);
        w.Write(dataSize ?? (uint)actual);
        var r = new Random(actual);
        var samples = new byte[actual];
        r.NextBytes(samples);
        w.Write(samples);
        w.Flush();
        return m.ToArray();
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (uint)-(int)(crc & 1));
        }
        return crc;
    }

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h;
        }
    }
}
