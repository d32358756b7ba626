using System.Globalization;
using System.Numerics;
using Platform.Core;

namespace Platform.Tests;

public class DrawGroupingTests
{
    // Draws as "texture left top right bottom", in the order the scene makes them; the expected
    // order lists their numbers.
    [Theory]
    // Plate, animal, plate, animal... on three cells: the plates together, then each animal's.
    [InlineData("p 0 0 10 10; A 1 1 9 9; p 12 0 22 10; B 13 1 21 9; p 24 0 34 10; A 25 1 33 9", "0 2 4 1 5 3", 3)]
    // The third overlaps the second, so it cannot go back to the first's texture.
    [InlineData("x 0 0 10 10; y 5 5 15 15; x 12 12 20 20", "0 1 2", 3)]
    // Edges that only touch share no pixel.
    [InlineData("x 0 0 10 10; y 10 0 20 10; x 20 0 30 10", "0 2 1", 2)]
    // The way back ends at the first overlap, even though an earlier run has the texture.
    [InlineData("x 0 0 10 10; y 0 0 10 10; z 20 0 30 10; x 20 0 30 10", "0 1 2 3", 4)]
    public void DrawsOfATextureGoTogetherOnlyPastDrawsTheyDoNotOverlap(string draws, string expected, int runs)
    {
        var grouping = new DrawGrouping();
        foreach (var (texture, box) in Parse(draws)) grouping.Add(texture, box);

        Assert.Equal(expected, string.Join(" ", grouping.Order().ToArray()));
        Assert.Equal(runs, grouping.RunCount);
    }

    // A picture, then a label whose measure only touches it, then a picture of the first one's
    // texture just past the label's measure: within the label's glyphs' reach, so it cannot go
    // back to the first picture's run ahead of the label.
    [Fact]
    public void APictureDoesNotMovePastALabelWithinReachOfItsGlyphs()
    {
        var grouping = new DrawGrouping();
        grouping.Add(1, new PixelBox(0, 0, 10, 10));
        grouping.Add(2, PixelBox.AroundLabel(new Vector2(10, 0), new Vector2(10, 10), Vector2.Zero, 0f, pixelSize: 8f));
        grouping.Add(1, new PixelBox(22, 0, 30, 10));

        Assert.Equal("0 1 2", string.Join(" ", grouping.Order().ToArray()));
    }

    // Small boxes in a small space, and boxes of up to a window in a space past the grid's fold.
    [Theory]
    [InlineData(100, 30)]
    [InlineData(1200, 600)]
    public void NoOverlappingPairAndNoPairOfOneTextureIsEverSwapped(int space, int largest)
    {
        var random = new Random(7);
        var grouping = new DrawGrouping();
        for (int trial = 0; trial < 300; trial++)
        {
            grouping.Clear();
            var draws = new List<(uint Texture, PixelBox Box)>();
            for (int i = 0, n = random.Next(1, 60); i < n; i++)
            {
                float x = random.Next(-20, space) + random.NextSingle(), y = random.Next(-20, space) + random.NextSingle();
                var draw = ((uint)random.Next(1, 5), new PixelBox(x, y, x + random.Next(1, largest), y + random.Next(1, largest)));
                draws.Add(draw);
                grouping.Add(draw.Item1, draw.Item2);
            }

            var order = grouping.Order().ToArray();
            Assert.Equal(Enumerable.Range(0, draws.Count), order.Order());
            var place = new int[order.Length];
            for (int p = 0; p < order.Length; p++) place[order[p]] = p;
            for (int i = 0; i < draws.Count; i++)
                for (int j = i + 1; j < draws.Count; j++)
                    if (draws[i].Box.Overlaps(draws[j].Box) || draws[i].Texture == draws[j].Texture)
                        Assert.True(place[i] < place[j], $"trial {trial}: draw {j} went before draw {i}");
        }
    }

    [Theory]
    [InlineData(0f, 90, 95, 100, 115)]
    [InlineData(90f, 84, 89, 106, 101)]
    [InlineData(180f, 99, 84, 111, 106)]
    public void ATurnedPictureCoversTheBoxAroundItsTurnedCorners(float degrees, float left, float top, float right, float bottom)
    {
        // 10 x 20, its point (10, 5) from the top-left put at (100, 100), as raylib places it.
        var box = PixelBox.Around(new Vector2(100, 100), new Vector2(10, 20), new Vector2(10, 5), degrees);
        Assert.Equal(new PixelBox(left, top, right, bottom), Rounded(box));
    }

    private static PixelBox Rounded(PixelBox b) => new(MathF.Round(b.Left), MathF.Round(b.Top), MathF.Round(b.Right), MathF.Round(b.Bottom));

    private static IEnumerable<(uint, PixelBox)> Parse(string draws) =>
        draws.Split(';', StringSplitOptions.TrimEntries).Select(d =>
        {
            var f = d.Split(' ');
            float F(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            return ((uint)f[0][0], new PixelBox(F(1), F(2), F(3), F(4)));
        });
}
