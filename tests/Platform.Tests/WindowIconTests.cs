/*
 * Runs one table of source picture sizes through WindowIcon.Sizes and compares the result as a
 * single string, so a size that is missing, extra, misshapen or out of order fails the case.
 */
using Platform.Services;

namespace Platform.Tests;

public class WindowIconTests
{
    // A picture of 2048 x 2048 handed over whole ended the program on X (BadLength).
    [Theory]
    [InlineData(2048, 2048, "256:256x256 128:128x128 64:64x64 48:48x48 32:32x32 16:16x16")]
    [InlineData(256, 256, "256:256x256 128:128x128 64:64x64 48:48x48 32:32x32 16:16x16")]
    [InlineData(100, 50, "64:64x32 48:48x24 32:32x16 16:16x8")]
    [InlineData(40, 400, "256:26x256 128:13x128 64:6x64 48:5x48 32:3x32 16:2x16")]
    [InlineData(8, 8, "16:16x16")]
    [InlineData(4096, 1, "256:256x1 128:128x1 64:64x1 48:48x1 32:32x1 16:16x1")]
    public void TheIconIsHandedOverAtTheSizesDesktopsUseLargestFirstItsShapeKept(int width, int height, string sizes)
    {
        // 40x400 at side 128 gives a width of 12.8, expected as 13; 4096x1 would shrink to
        // nothing, so 1 is the floor.
        Assert.Equal(sizes, string.Join(" ", WindowIcon.Sizes(width, height).Select(s => $"{s.Side}:{s.Width}x{s.Height}")));
    }
}
