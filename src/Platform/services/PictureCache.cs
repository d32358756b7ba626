using System.Runtime.InteropServices;
using System.Text;

namespace Platform.Services;

/// <summary>
/// The folder of prepared pictures: one entry (<see cref="PictureCacheEntry"/>) per picture
/// file and use (a picture drawn, a window's icon, a font), named by a hash of the file's full
/// path and by the use, so a start reads what an earlier one made
/// instead of decoding it again. Anything wrong with an entry is a miss (a damaged one is said
/// once and made again); a folder that cannot be written is said once and the game goes on
/// without keeping anything. Safe on any thread.
/// </summary>
public sealed class PictureCache(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>
    /// An entry read back: its bytes and where its parts are. The bytes are off the managed heap
    /// (a few MB each at the start: on it, each such array would cost a full collection before
    /// the first frame) and freed by Dispose, once what is needed of them is copied out.
    /// </summary>
    public sealed class Found : IDisposable
    {
        private readonly Buffer bytes;

        internal Found(Buffer bytes, PictureCacheEntry.Contents contents) => (this.bytes, Contents) = (bytes, contents);

        public ReadOnlySpan<byte> Entry => bytes.Span;

        public PictureCacheEntry.Contents Contents { get; }

        public void Dispose() => bytes.Dispose();
    }

    /// <summary>Bytes of the C heap, freed once.</summary>
    internal sealed unsafe class Buffer(int length) : IDisposable
    {
        private byte* data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, length));

        public int Length { get; } = length;

        public Span<byte> Span => data is null ? throw new ObjectDisposedException(nameof(Buffer)) : new(data, Length);

        public void Dispose()
        {
            NativeMemory.Free(data);
            data = null;
        }
    }

    private readonly Lock gate = new();
    private Task writing = Task.CompletedTask;
    private bool readRefused, writeRefused;
    private int looked, read;

    /// <summary>How many entries were looked for and how many of them were read back.</summary>
    public (int Read, int Looked) Counts => (Volatile.Read(ref read), Volatile.Read(ref looked));

    /// <summary>The entry's file name for a picture file made into <paramref name="use"/> (a
    /// word, its extension): the same path and use always give the same name.</summary>
    public static string EntryName(string source, string use)
    {
        var path = Encoding.UTF8.GetBytes(Path.GetFullPath(source));
        return $"{EntryHash.Of(path):x16}{EntryHash.Of(path, seed: 1):x16}.{use}";
    }

    /// <summary>What the picture file is now (a plain file's length and last write), or null when
    /// it is not a plain file: nothing is kept for it.</summary>
    public static PictureCacheEntry.Stamp? StampOf(string source)
    {
        try
        {
            var kind = FileKind.Of(source);
            if (kind.What != FileKind.Type.Regular) return null;
            return new(kind.Size, File.GetLastWriteTimeUtc(source).Ticks);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The entry of <paramref name="source"/> made for <paramref name="request"/>, or
    /// null; <paramref name="stamp"/> is the file as it is now, to keep with what is made of it
    /// (null: not a plain file, nothing to keep).</summary>
    public Found? Find(string source, string use, ReadOnlySpan<byte> request, out PictureCacheEntry.Stamp? stamp)
    {
        stamp = StampOf(source);
        var found = stamp is { } now ? Look(source, EntryName(source, use), request, now) : null;
        if (found is not null) Interlocked.Increment(ref read);
        Interlocked.Increment(ref looked);
        return found;
    }

    private Found? Look(string source, string name, ReadOnlySpan<byte> request, PictureCacheEntry.Stamp stamp)
    {
        var path = Path.Combine(Folder, name);
        Buffer bytes;
        try
        {
            var kind = FileKind.Of(path);
            if (kind.What == FileKind.Type.Missing) return null;
            if (kind.What != FileKind.Type.Regular || kind.Size > PictureCacheEntry.MaxEntryBytes)
            {
                Damaged(source, $"it is {(kind.What == FileKind.Type.Regular ? CheckedFile.Size(kind.Size) : kind.Description)}");
                return null;
            }
            bytes = ReadAll(path, kind.Size);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (gate)
            {
                if (readRefused) return null;
                readRefused = true;
            }
            Log.Detail($"the picture cache {Folder} cannot be read ({CheckedFile.Reason(e)}): pictures are decoded");
            return null;
        }
        var outcome = PictureCacheEntry.Read(bytes.Span, stamp, request);
        if (outcome.Verdict == PictureCacheEntry.Verdict.Damaged) Damaged(source, outcome.Problem);
        if (outcome.Contents is { } contents) return new Found(bytes, contents);
        bytes.Dispose();
        return null;
    }

    // One read of the whole entry; a file that shrank meanwhile reads short, and is refused as such.
    private static Buffer ReadAll(string path, long size)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var bytes = new Buffer((int)size);
        try
        {
            int total = 0;
            while (total < bytes.Length)
            {
                int n = RandomAccess.Read(handle, bytes.Span[total..], total);
                if (n == 0) break;
                total += n;
            }
            if (total == bytes.Length) return bytes;
            var shorter = new Buffer(total);
            bytes.Span[..total].CopyTo(shorter.Span);
            bytes.Dispose();
            return shorter;
        }
        catch
        {
            bytes.Dispose();
            throw;
        }
    }

    // Said once a start: it is made again over the damaged one.
    private static void Damaged(string source, string problem) =>
        Log.Detail($"the cached picture of {source} is damaged ({problem}): it is made again");

    /// <summary>Keeps what <paramref name="source"/> was made into. The bytes are copied now (the
    /// images may be freed as soon as this returns); the file is written on another thread.</summary>
    public void Save(string source, string use, PictureCacheEntry.Stamp stamp, ReadOnlySpan<byte> request, ReadOnlySpan<byte> data,
                     ReadOnlySpan<PictureCacheEntry.Shape> images, PictureCacheEntry.PixelCopy copy)
    {
        lock (gate)
            if (writeRefused) return;
        if (PictureCacheEntry.Length(request, data, images) is not { } length) return;
        var entry = new Buffer(length);
        PictureCacheEntry.Write(entry.Span, stamp, request, data, images, copy);
        var name = EntryName(source, use);
        lock (gate)
            writing = writing.ContinueWith(_ =>
            {
                using (entry) Write(name, entry.Span);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Done when every entry saved so far is written (or given up).</summary>
    public Task Written
    {
        get
        {
            lock (gate) return writing;
        }
    }

    // Replaced as the stores replace their files, but not flushed to disk: a reader sees the old
    // entry or the new one, never a mix, and an entry lost to a power cut is only made again.
    private void Write(string name, ReadOnlySpan<byte> entry)
    {
        var path = Path.Combine(Folder, name);
        Exception? error;
        try
        {
            Directory.CreateDirectory(Folder);
            AtomicFile.RemoveStaleTempFiles(Folder, name);
            error = AtomicFile.Replace(path, entry, durable: false).Error;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e;
        }
        if (error is not null)
        {
            lock (gate)
            {
                if (writeRefused) return;
                writeRefused = true;
            }
            Log.Detail($"pictures are not kept in the cache {Folder}: {CheckedFile.Reason(error)}");
        }
    }
}
