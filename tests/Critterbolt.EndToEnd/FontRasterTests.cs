using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using Platform.Services;

namespace Critterbolt.EndToEnd;

/// <summary>
/// The font check against the real rasteriser (raylib's, in this process, no window needed):
/// damaged copies of the shipped font that the check lets through are rasterised as the game
/// does, and none may crash it. Each copy ends right before a page that may not be read, so a
/// read past its end faults at once instead of landing in whatever memory follows: without the
/// check this test takes the process down (SIGSEGV), as such fonts did to the game.
/// </summary>
public sealed unsafe class FontRasterTests
{
    private static readonly int[] Wanted = Enumerable.Range(32, 95)
        .Concat(new[] { 0x00D7, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026 }).ToArray();

    /// <summary>The shipped font with a few bytes changed: bits flipped, bytes replaced, or four
    /// bytes in a row, chosen by the seed.</summary>
    private static byte[] Damaged(byte[] real, int seed)
    {
        var r = new Random(seed);
        var copy = (byte[])real.Clone();
        switch (seed % 3)
        {
            case 0:
                for (int k = r.Next(1, 6); k > 0; k--) copy[r.Next(copy.Length)] ^= (byte)(1 << r.Next(8));
                break;
            case 1:
                for (int k = r.Next(1, 4); k > 0; k--) copy[r.Next(copy.Length)] = (byte)r.Next(256);
                break;
            default:
                int at = r.Next(copy.Length - 8);
                for (int k = 0; k < 4; k++) copy[at + k] = (byte)r.Next(256);
                break;
        }
        return copy;
    }

    [Fact]
    public void FontsTheCheckLetsThroughNeverCrashTheRasteriser()
    {
        var real = File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(GameRun.GameDll())!, "content", "fonts", "Fredoka-Bold.ttf"));
        // Seed 98 made a copy that crashed the rasteriser: the check must refuse it.
        Assert.False(FontCheck.Check(Damaged(real, 98), Wanted).IsUsable);

        SetTraceLogLevel(TraceLogLevel.None);
        int rasterised = 0;
        for (int seed = 0; seed < 600; seed++)
        {
            var font = Damaged(real, seed);
            if (!FontCheck.Check(font, Wanted).IsUsable) continue;
            rasterised++;
            using var guarded = new GuardedCopy(font);
            byte* data = guarded.Data;
            fixed (int* codepoints = Wanted)
            {
                var glyphs = LoadFontData(data, font.Length, 96, codepoints, Wanted.Length, FontType.Default);
                if (glyphs == null) continue;
                Rectangle* recs = null;
                var atlas = GenImageFontAtlas(glyphs, &recs, Wanted.Length, 96, 4, 0);
                UnloadImage(atlas);
                UnloadFontData(glyphs, Wanted.Length);
                MemFree(recs);
            }
        }
        // Most small changes land in glyph data the check accepts: the rasteriser really ran.
        Assert.InRange(rasterised, 300, 600);
    }

    /// <summary>The bytes placed to end where a page without access begins.</summary>
    private sealed class GuardedCopy : IDisposable
    {
        private const int Page = 4096, ReadWrite = 0x3, NoAccess = 0x0, Private = 0x02, Anonymous = 0x20;
        private readonly byte* start;
        private readonly nint length;

        public GuardedCopy(byte[] bytes)
        {
            nint body = (bytes.Length + Page - 1) / Page * Page;
            length = body + Page;
            start = (byte*)mmap(IntPtr.Zero, length, ReadWrite, Private | Anonymous, -1, 0);
            if (start == (byte*)-1) throw new InvalidOperationException("mmap failed");
            if (mprotect((IntPtr)(start + body), Page, NoAccess) != 0) throw new InvalidOperationException("mprotect failed");
            Data = start + body - bytes.Length;
            bytes.CopyTo(new Span<byte>(Data, bytes.Length));
        }

        public byte* Data { get; }

        public void Dispose() => _ = munmap((IntPtr)start, length);

        [DllImport("libc", SetLastError = true)]
        private static extern IntPtr mmap(IntPtr address, nint length, int protection, int flags, int fd, long offset);

        [DllImport("libc", SetLastError = true)]
        private static extern int mprotect(IntPtr address, nint length, int protection);

        [DllImport("libc", SetLastError = true)]
        private static extern int munmap(IntPtr address, nint length);
    }
}
