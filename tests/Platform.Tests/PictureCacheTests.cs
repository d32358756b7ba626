/*
 * Exercises the picture cache on a real temporary folder, from lookup through saving to what is
 * logged when something is in the way. Most tests go through LookThenKeep, which acts as one
 * program start would: Find, then Save on a miss, then a wait for the write. A new PictureCache on
 * the same folder stands for the next start, so whatever it finds must have come from disk.
 * Entries are tied to the source file by the stamp that Find hands out and Save takes back.
 */
using Platform.Services;
using static Platform.Services.PictureCacheEntry;

namespace Platform.Tests;

public sealed class PictureCacheTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly string source;
    private readonly string folder;
    private static readonly byte[] Request = "for 270 x 480"u8.ToArray();
    /// <summary>
    /// Two levels, 3 x 2 and 1 x 1, make 7 pixels or 28 bytes.
    /// </summary>
    private static readonly Shape[] Shapes = [new(3, 2, 2)];

    /// <summary>
    /// The source is 100 zero bytes and not a picture, which is enough because the pixels come from
    /// Fill. The cache folder is only named here, not created, so the cache has to make it along
    /// with its parent.
    /// </summary>
    public PictureCacheTests()
    {
        source = Path.Combine(dir.Path, "tile.png");
        File.WriteAllBytes(source, new byte[100]);
        folder = Path.Combine(dir.Path, "cache", "pictures");
    }

    public void Dispose() => dir.Dispose();

    private static void Fill(int image, Span<byte> destination)
    {
        for (int i = 0; i < destination.Length; i++) destination[i] = (byte)(i * 3 + 1);
    }

    // What a start does with the cache: looks, and on a miss makes the picture and keeps it.
    private static byte[]? LookThenKeep(PictureCache cache, string source, string use = "picture")
    {
        using var found = cache.Find(source, use, Request, out var stamp);
        // The pixels are copied out because the found entry is disposed when the method returns.
        if (found is not null) return found.Entry[found.Contents.Pixels[0]].ToArray();
        // Without a stamp there is no file state to tie an entry to, so nothing is saved.
        if (stamp is { } s) cache.Save(source, use, s, Request, [], Shapes, Fill);
        // Save may still be writing when it returns; without this wait the next lookup could run
        // before the entry is in place.
        cache.Written.Wait();
        return null;
    }

    private string EntryFile(string use = "picture") => Path.Combine(folder, PictureCache.EntryName(source, use));

    [Fact]
    public void A_picture_kept_by_one_start_is_read_by_the_next()
    {
        Assert.Null(LookThenKeep(new PictureCache(folder), source));
        var next = new PictureCache(folder);
        var pixels = LookThenKeep(next, source);
        Assert.Equal(Enumerable.Range(0, (int)Shapes[0].Bytes).Select(i => (byte)(i * 3 + 1)), pixels);
        // Counts holds hits first and lookups second: this cache looked once and found it, so (1,
        // 1).
        Assert.Equal((1, 1), next.Counts);
        // Written through a temp file that is gone once renamed.
        Assert.Equal([EntryFile()], Directory.GetFiles(folder));
    }

    [Fact]
    public void A_picture_file_changed_since_is_made_again()
    {
        LookThenKeep(new PictureCache(folder), source);
        // One byte more changes the length, so the test does not depend on the file's write time
        // having moved on.
        File.WriteAllBytes(source, new byte[101]);
        var cache = new PictureCache(folder);
        Assert.Null(LookThenKeep(cache, source));
        Assert.NotNull(LookThenKeep(cache, source));
        Assert.Equal((1, 2), cache.Counts);
    }

    [Fact]
    public void A_damaged_entry_is_said_once_and_made_again()
    {
        LookThenKeep(new PictureCache(folder), source);
        var bytes = File.ReadAllBytes(EntryFile());
        // The third byte from the end lies in the pixels. The entry keeps its length and header,
        // which leaves the checksum to reveal the change.
        bytes[^3] ^= 0x10;
        File.WriteAllBytes(EntryFile(), bytes);
        using var log = Log.Capture();
        var cache = new PictureCache(folder);
        Assert.Null(LookThenKeep(cache, source));
        Assert.NotNull(LookThenKeep(cache, source));
        // The second lookup hits the rewritten entry, so a single line also shows that the damaged
        // one was replaced.
        var said = Assert.Single(log.Lines);
        Assert.Contains($"the cached picture of {source} is damaged (its checksum does not match)", said);
    }

    [Fact]
    public void What_stands_where_an_entry_should_be_is_a_miss()
    {
        Directory.CreateDirectory(EntryFile());
        using var log = Log.Capture();
        var cache = new PictureCache(folder);
        Assert.Null(cache.Find(source, "picture", Request, out var stamp));
        // The source itself is readable, so a stamp is still given and the caller may try to save.
        Assert.NotNull(stamp);
        Assert.Contains("is damaged (it is a folder)", Assert.Single(log.Lines));

        // Nor can an entry be put in its place: said, and no temp file is left beside it.
        Assert.Null(LookThenKeep(cache, source));
        Assert.StartsWith($"pictures are not kept in the cache {folder}", log.Lines[^1]);
        // Folders are listed along with files, since the thing in the entry's place is a folder; a
        // leftover temp file would appear as a second item.
        Assert.Equal([EntryFile()], Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_said_once_and_nothing_is_kept()
    {
        // A file where the cache's folder would be: it cannot be made, whoever runs the tests.
        File.WriteAllText(Path.Combine(dir.Path, "cache"), "");
        using var log = Log.Capture();
        var cache = new PictureCache(folder);
        for (int i = 0; i < 3; i++) Assert.Null(LookThenKeep(cache, source));
        // Another use of the same source has its own entry name, yet its failure must not add a
        // second log line.
        Assert.Null(LookThenKeep(cache, Path.Combine(dir.Path, "tile.png"), "icon"));
        Assert.StartsWith($"pictures are not kept in the cache {folder}", Assert.Single(log.Lines));
        Assert.Equal((0, 4), cache.Counts);
    }

    [Fact]
    public void Nothing_is_kept_for_what_is_not_a_plain_file()
    {
        var cache = new PictureCache(folder);
        Assert.Null(cache.Find(Path.Combine(dir.Path, "missing.png"), "picture", Request, out var missing));
        Assert.Null(cache.Find(dir.Path, "picture", Request, out var aFolder));
        Assert.Null(missing);
        Assert.Null(aFolder);
        // Looking must not create the cache folder; with no stamp given, there is nothing to save
        // either.
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void An_entry_is_named_by_its_file_and_use_alone()
    {
        var name = PictureCache.EntryName(source, "picture");
        Assert.Matches("^[0-9a-f]{32}\\.picture$", name);
        // The path is normalised before it is named, so a "." segment makes no difference. Letter
        // case does count, as the upper-case variant below shows.
        Assert.Equal(name, PictureCache.EntryName(Path.Combine(dir.Path, ".", "tile.png"), "picture"));
        var others = new[]
        {
            PictureCache.EntryName(source, "icon"),
            PictureCache.EntryName(Path.Combine(dir.Path, "tile2.png"), "picture"),
            PictureCache.EntryName(source.ToUpperInvariant(), "picture"),
        };
        // Three variants and the name itself must give four different names. Two of the paths were
        // never created, so naming does not need the file to exist.
        Assert.Equal(4, others.Append(name).Distinct().Count());
        // A picture's two uses are two entries: keeping one leaves the other.
        var cache = new PictureCache(folder);
        LookThenKeep(cache, source, "picture");
        LookThenKeep(cache, source, "icon");
        Assert.NotNull(LookThenKeep(cache, source, "picture"));
        Assert.NotNull(LookThenKeep(cache, source, "icon"));
    }
}
