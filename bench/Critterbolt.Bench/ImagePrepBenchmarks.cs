using BenchmarkDotNet.Attributes;
using Platform.Services;

namespace Critterbolt.Bench;

/// <summary>
/// Preparing the biggest picture the game shows, the 1080 × 1920 background, on the loading
/// worker: premultiplying and its mipmap chain. Goal: both within 20 ms, allocating nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class ImagePrepBenchmarks
{
    private const int Width = 1080;
    private const int Height = 1920;

    private byte[] picture = null!;
    private byte[] chain = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Mostly opaque with a soft transparent edge, like the pictures the game ships.
        picture = new byte[4 * Width * Height];
        var random = new Random(7);
        random.NextBytes(picture);
        for (int i = 3; i < picture.Length; i += 4)
        {
            int x = (i / 4) % Width;
            picture[i] = x < 40 || x >= Width - 40 ? (byte)(x % 40 * 6) : (byte)255;
        }
        chain = new byte[ImagePrep.MipmapChain(Width, Height).Bytes];
        picture.CopyTo(chain, 0);
    }

    [Benchmark]
    public void Premultiply() => ImagePrep.PremultiplyRgba(picture);

    [Benchmark]
    public void Mipmaps() => ImagePrep.BuildMipmaps(chain, Width, Height);
}
