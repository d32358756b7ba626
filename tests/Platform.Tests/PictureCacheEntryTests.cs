/*
 * Pins down the byte format of a cached picture by making entries with Create and reading them
 * back with Read. One sample entry serves as the good case; the changes table edits copies of it
 * byte by byte and names the verdict each must give. Damaged stands for bytes that cannot be
 * right, Stale for an entry made from another file state, request or version. The edits use fixed
 * offsets, so a change of layout must be carried into this table too. The last test holds Create
 * to the limits that Read enforces.
 */
using System.Buffers.Binary;
using Platform.Services;
using static Platform.Services.PictureCacheEntry;

namespace Platform.Tests;

public class PictureCacheEntryTests
{
    private static readonly Stamp Source = new(123_456, 638_000_000_000_000_000);
    private static readonly byte[] Request = "540x960 v1"u8.ToArray();
    private static readonly byte[] Data = [9, 8, 7, 6, 5];
    // A picture with its whole chain (5 x 3, 2 x 1, 1 x 1) and one alone, as an icon is kept.
    private static readonly Shape[] Shapes = [new(5, 3, 3), new(4, 4, 1)];

    /// <summary>
    /// The step of 7 is odd, so values repeat only after 256 bytes, more than either image holds
    /// (72 and 64). Pixels shifted by a byte therefore show up. The 101 sets the images apart:
    /// image 0 starts with 0, image 1 with 101.
    /// </summary>
    private static byte Pixel(int image, int at) => (byte)(image * 101 + at * 7);

    /// <summary>
    /// Create returns null when it refuses its input; the sample is within the limits, so the
    /// result is taken as present. Each call builds the entry again, which lets the changes below
    /// edit theirs in place.
    /// </summary>
    private static byte[] Sample() =>
        Create(Source, Request, Data, Shapes, (image, destination) =>
        {
            for (int i = 0; i < destination.Length; i++) destination[i] = Pixel(image, i);
        })!;

    // Where the first image's fields and the pixels begin in the sample.
    private static int Table => HeaderBytes + Request.Length + Data.Length;
    /// <summary>
    /// Each image takes 12 bytes in the table: width, height and level count as 4-byte integers at
    /// offsets 0, 4 and 8. With two images the pixels begin 24 bytes after the table does.
    /// </summary>
    private static int FirstPixel => Table + 12 * Shapes.Length;

    [Fact]
    public void An_entry_reads_back_as_it_was_made()
    {
        var entry = Sample();
        var outcome = Read(entry, Source, Request);
        Assert.Equal(Verdict.Hit, outcome.Verdict);
        var contents = outcome.Contents!;
        // Contents gives ranges into the entry, not the bytes themselves, so the same array has to
        // be indexed to get at data and pixels.
        Assert.Equal(Data, entry[contents.Data]);
        Assert.Equal(Shapes, contents.Images);
        // Four bytes a pixel over all levels: 15 + 2 + 1 pixels make 72 bytes for the first image,
        // and a single 4 x 4 level makes 64.
        Assert.Equal(new long[] { 4 * (15 + 2 + 1), 4 * 16 }, contents.Images.Select(s => s.Bytes));
        for (int image = 0; image < Shapes.Length; image++)
        {
            var pixels = entry[contents.Pixels[image]];
            Assert.Equal(Shapes[image].Bytes, pixels.Length);
            Assert.Equal(Enumerable.Range(0, pixels.Length).Select(i => Pixel(image, i)), pixels);
        }
    }

    /// <summary>
    /// Overwrites four bytes in place, lowest byte first, as the format stores its integers. The
    /// checksum is not brought up to date.
    /// </summary>
    private static void PutInt(byte[] entry, int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(at), value);

    // Each a change to a good entry, and what reading it must say: damaged (said in the log and
    // made again) or stale (made for something else: a plain miss). Never a hit.
    private static readonly Dictionary<string, (Func<byte[], byte[]> Change, Verdict Expected)> Changes = new()
    {
        ["empty"] = (_ => [], Verdict.Damaged),
        ["shorter than a header"] = (e => e[..(HeaderBytes - 1)], Verdict.Damaged),
        ["header alone"] = (e => e[..HeaderBytes], Verdict.Damaged),
        ["another magic"] = (e => { e[0] ^= 1; return e; }, Verdict.Damaged),
        ["too many images"] = (e => { e[10] = MaxImages + 1; return e; }, Verdict.Damaged),
        ["request length negative"] = (e => { PutInt(e, 12, -1); return e; }, Verdict.Damaged),
        ["request length too large"] = (e => { PutInt(e, 12, MaxRequestBytes + 1); return e; }, Verdict.Damaged),
        ["data length too large"] = (e => { PutInt(e, 16, MaxDataBytes + 1); return e; }, Verdict.Damaged),
        ["data length one more"] = (e => { PutInt(e, 16, Data.Length + 1); return e; }, Verdict.Damaged),
        ["ends inside the table"] = (e => e[..(Table + 5)], Verdict.Damaged),
        ["ends before the pixels"] = (e => e[..FirstPixel], Verdict.Damaged),
        ["one byte short"] = (e => e[..^1], Verdict.Damaged),
        ["one byte over"] = (e => [.. e, 0], Verdict.Damaged),
        ["width zero"] = (e => { PutInt(e, Table, 0); return e; }, Verdict.Damaged),
        ["width negative"] = (e => { PutInt(e, Table, -5); return e; }, Verdict.Damaged),
        ["height beyond the largest side"] = (e => { PutInt(e, Table + 4, MaxSide + 1); return e; }, Verdict.Damaged),
        ["no levels"] = (e => { PutInt(e, Table + 8, 0); return e; }, Verdict.Damaged),
        ["more levels than the chain has"] = (e => { PutInt(e, Table + 8, 4); return e; }, Verdict.Damaged),
        ["a level fewer"] = (e => { PutInt(e, Table + 8, 2); return e; }, Verdict.Damaged),
        ["another width"] = (e => { PutInt(e, Table, 6); return e; }, Verdict.Damaged),
        ["width and height swapped, the length the same"] = (e => { PutInt(e, Table, 3); PutInt(e, Table + 4, 5); return e; }, Verdict.Damaged),
        ["a pixel changed"] = (e => { e[FirstPixel + 17] ^= 0x40; return e; }, Verdict.Damaged),
        ["the last pixel changed"] = (e => { e[^1] ^= 1; return e; }, Verdict.Damaged),
        ["a data byte changed"] = (e => { e[HeaderBytes + Request.Length] ^= 1; return e; }, Verdict.Damaged),
        ["the checksum changed"] = (e => { e[36] ^= 1; return e; }, Verdict.Damaged),
        ["another version"] = (e => { e[8] = PictureCacheEntry.Version + 1; return e; }, Verdict.Stale),
        ["the file's length another"] = (e => { e[20] ^= 1; return e; }, Verdict.Stale),
        ["the file's time another"] = (e => { e[28] ^= 1; return e; }, Verdict.Stale),
        ["made for another request"] = (e => { e[HeaderBytes] ^= 1; return e; }, Verdict.Stale),
    };

    /// <summary>
    /// The theory is fed names, and the test looks the functions up by them, so each case is listed
    /// under a readable name. A new row in the table becomes a test without further work.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_changed_entry_is_a_miss(string change)
    {
        var (alter, expected) = Changes[change];
        // No edit recomputes the checksum, so rows expecting Stale also require that verdict to
        // win over any mismatch. Swapping 5 x 3 to 3 x 5 still gives 15 + 2 + 1 pixels, so the
        // length cannot reveal it. Dropping a level gives 17 pixels, 4 bytes fewer than the entry
        // holds.
        var outcome = Read(alter(Sample()), Source, Request);
        Assert.Equal(expected, outcome.Verdict);
        Assert.Null(outcome.Contents);
        Assert.NotEqual("", outcome.Problem);
    }

    // What is asked now against what the entry was made from.
    public static TheoryData<string, long, long, string> OtherAsks => new()
    {
        { "the file grew", Source.Length + 1, Source.WriteTicks, "540x960 v1" },
        { "the file was written again", Source.Length, Source.WriteTicks + 1, "540x960 v1" },
        { "another size", Source.Length, Source.WriteTicks, "1080x1920 v1" },
        { "a request that begins the same", Source.Length, Source.WriteTicks, "540x960 v1 " },
        { "no request", Source.Length, Source.WriteTicks, "" },
    };

    [Theory]
    [MemberData(nameof(OtherAsks))]
    public void An_entry_made_for_something_else_is_stale(string why, long length, long ticks, string request)
    {
        // The request must match in full: the one with a trailing space has the stored 10 bytes as
        // its beginning and is still refused, as is an empty one. The reason text is shown if the
        // assertion fails.
        var outcome = Read(Sample(), new Stamp(length, ticks), System.Text.Encoding.ASCII.GetBytes(request));
        Assert.True(outcome.Verdict == Verdict.Stale, why);
    }

    [Fact]
    public void What_a_read_would_refuse_is_not_made()
    {
        // Leaves the pixels untouched, since these cases are about shapes and lengths alone.
        static void Nothing(int image, Span<byte> destination) { }
        Assert.Null(Create(Source, Request, Data, Enumerable.Repeat(new Shape(1, 1, 1), MaxImages + 1).ToArray(), Nothing));
        // A 4 x 4 picture halves to 2 x 2 and 1 x 1, which is three levels, so a fourth has
        // nothing to hold.
        Assert.Null(Create(Source, Request, Data, [new Shape(4, 4, 4)], Nothing));
        Assert.Null(Create(Source, Request, Data, [new Shape(0, 4, 1)], Nothing));
        Assert.Null(Create(Source, new byte[MaxRequestBytes + 1], Data, Shapes, Nothing));
        Assert.Null(Create(Source, Request, new byte[MaxDataBytes + 1], Shapes, Nothing));
        // Neither side exceeds the limit and one level is valid, so the refusal has to come from
        // the two sides taken together.
        Assert.Null(Create(Source, Request, Data, [new Shape(MaxSide, MaxSide, 1)], Nothing));
        // The most images and a picture with its whole chain down to 1 x 1 are kept.
        var most = Create(Source, Request, Data, Enumerable.Repeat(new Shape(1, 1, 1), MaxImages).ToArray(), Nothing)!;
        Assert.Equal(Verdict.Hit, Read(most, Source, Request).Verdict);
        // 7 x 2 halves, rounding down, to 3 x 1 and then 1 x 1, so three levels are the full
        // chain. Empty request and data are valid as well.
        var chain = Create(Source, [], [], [new Shape(7, 2, 3)], Nothing)!;
        Assert.Equal(Verdict.Hit, Read(chain, Source, []).Verdict);
    }
}
