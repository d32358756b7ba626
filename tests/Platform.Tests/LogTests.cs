/*
 * Checks the static Log: what a line looks like, where it goes, how files rotate and what happens
 * when the file or terminal cannot be used. A test opens a file in a temporary folder, writes,
 * closes, and then reads the files and the lines that LogLines collected. Settings such as
 * MaxFileBytes, ToStderr and Console.Error belong to the whole process, so tests put them back in
 * a finally block. StartWriter runs a separate program where several processes must share one log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Platform.Services;

namespace Platform.Tests;

public class LogTests : EngineTest
{
    // Several processes append to one log at once: every line arrives whole, stamped, exactly once.
    [Fact]
    public void LinesOfSeveralProcessesAtOnceAllArriveWhole()
    {
        using var dir = new TempDir();
        // The state folder is not created here, so the writers all begin without it.
        var file = Path.Combine(dir.Path, "state", "app.log");
        File.WriteAllText(Path.Combine(dir.Path, "placeholder"), "");
        const int Writers = 4, Lines = 1500, Length = 700;
        // ToArray starts every process now; left lazy, each would start only after the one before
        // had been waited for, and nothing would overlap.
        var writers = Enumerable.Range(0, Writers).Select(i => StartWriter(file, $"w{i}", Lines, Length)).ToArray();
        foreach (var w in writers)
        {
            Assert.True(w.WaitForExit(120_000), "a writer did not finish");
            Assert.True(w.ExitCode == 0, w.StandardError.ReadToEnd());
            w.Dispose();
        }

        // The groups are the time stamp, the writer's tag, its line number and the filler. The
        // anchors at both ends reject a line with another one's text mixed in.
        var line = new Regex(@"^(\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d) (w\d) (\d+) (y+) end$");
        var seen = new HashSet<string>();
        var all = File.ReadAllLines(file);
        foreach (var l in all)
        {
            var m = line.Match(l);
            Assert.True(m.Success, $"a broken line: {l[..Math.Min(80, l.Length)]}");
            // A lost piece of filler would still match the pattern, so its length is checked as
            // well.
            Assert.Equal(Length, m.Groups[4].Length);
            Assert.True(seen.Add(m.Groups[2].Value + " " + m.Groups[3].Value), $"twice: {m.Groups[2].Value} {m.Groups[3].Value}");
            // Local time with its offset.
            var stamp = DateTimeOffset.ParseExact(m.Groups[1].Value, "yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
            // The offset is looked up for the stamp's own moment, so daylight saving time is taken
            // into account.
            Assert.Equal(TimeZoneInfo.Local.GetUtcOffset(stamp), stamp.Offset);
        }
        // No line came twice, so a total of 4 * 1500 = 6000 means none is missing. Only this one
        // file is read, so rotation may not have moved any away.
        Assert.Equal(Writers * Lines, all.Length);
    }

    [Fact]
    public void ALineIsNeverOverwrittenByALaterOpen()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        Log.OpenFile(file);
        Log.Write("first");
        // A second writer on the same file, as a second copy of the app would open it.
        using (var w = StartWriter(file, "other", 3, 5)) Assert.True(w.WaitForExit(60_000));
        Log.Write("last");
        Log.CloseFile();
        // Cuts the stamp off at the first blank. A line without a blank stays whole, as IndexOf
        // gives -1 and the cut then starts at 0.
        var lines = File.ReadAllLines(file).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToArray();
        // "last" is written through the file opened before the other process added its lines; it
        // must land after them, not at the position where this process left off.
        Assert.Equal(new[] { "first", "other 0 yyyyy end", "other 1 yyyyy end", "other 2 yyyyy end", "last" }, lines);
    }

    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("a\nb\r\tc", "a\\nb\\r\\tc")]
    [InlineData("\u001b[31mred\u0007", "\\x1B[31mred\\x07")]
    [InlineData("nul\0 and \u0085", "nul\\x00 and \\x85")]
    [InlineData("fox \U0001F98A ok", "fox \U0001F98A ok")]
    [InlineData("abc\u202Efed", "abc\\u202Efed")]
    [InlineData("one\u2028two", "one\\u2028two")]
    public void ControlCharactersAreWrittenAsEscapes(string written, string shown)
    {
        // Line feed, carriage return and tab get their short names, other controls below U+0100
        // two hex digits, and the direction and line separator marks four. A complete surrogate
        // pair, the fox, passes unchanged.
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        Log.OpenFile(file);
        Log.Write(written);
        Log.CloseFile();
        Assert.Equal(new[] { shown }, LogLines.Lines);
        // Single also proves that a line feed in the text did not split the entry into two lines
        // of the file.
        var stored = Assert.Single(File.ReadAllLines(file));
        Assert.EndsWith(" " + shown, stored, StringComparison.Ordinal);
    }

    /// <summary>A terminal whose every write fails: with an I/O error, as a hung-up terminal
    /// does; as a stream closed before the start does (.NET calls that "access denied"); or as
    /// a writer already disposed.</summary>
    private sealed class ClosedTerminal(string how) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other text overloads end up here by default, so they fail as well.
        /// </summary>
        public override void Write(char value) => throw Failure();

        public override void WriteLine(string? value) => throw Failure();

        /// <summary>
        /// The three types share no base below SystemException: access denied is not an IOException
        /// and neither is a disposed writer, so a handler for I/O errors alone would let two cases
        /// through.
        /// </summary>
        private Exception Failure() => how switch
        {
            "hung up" => new IOException("Input/output error"),
            "closed" => new UnauthorizedAccessException("Access to the path is denied.", new IOException("Bad file descriptor")),
            _ => new ObjectDisposedException("the terminal"),
        };
    }

    [Theory]
    [InlineData("hung up")]
    [InlineData("closed")]
    [InlineData("disposed")]
    public void AClosedTerminalCostsOnlyItsOwnLinesAndTheFileStillGetsThem(string how)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        var terminal = Console.Error;
        // Must be in place before ToStderr is switched on, or the lines would go to the real
        // terminal, which is kept above and put back at the end.
        Console.SetError(new ClosedTerminal(how));
        Log.ToStderr = true;
        try
        {
            Log.OpenFile(file);
            Log.Write("before the quit");
            Log.Crash("it stopped", new InvalidOperationException("why"));
            Log.Write("after it");
        }
        finally
        {
            Log.CloseFile();
            Log.ToStderr = false;
            Console.SetError(terminal);
        }
        var lines = File.ReadAllLines(file).Select(l => l[(l.IndexOf(' ', StringComparison.Ordinal) + 1)..]).ToArray();
        Assert.Equal("before the quit", lines[0]);
        // The file gets the exception in full, possibly over several lines, which is why the last
        // entry is looked up from the end.
        Assert.StartsWith("it stopped: System.InvalidOperationException: why", lines[1], StringComparison.Ordinal);
        Assert.Equal("after it", lines[^1]);
        // Listeners get the short form instead: the type without its namespace, the message and
        // where the details are.
        Assert.Equal(new[] { "before the quit", "it stopped: InvalidOperationException: why (the details are in " + file + ")", "after it" }, LogLines.Lines);
    }

    [Fact]
    public void BrokenSurrogateHalvesAreReplaced()
    {
        // Built in code: attribute data cannot carry half a surrogate pair.
        Assert.Equal("broken \ufffd half", Log.Clean("broken " + (char)0xD800 + " half"));
        // A lone low half is replaced like the lone high half above. The last case has both halves
        // in the wrong order, which make no pair, so each is replaced by itself.
        Assert.Equal("tail \ufffd", Log.Clean("tail " + (char)0xDC00));
        Assert.Equal("\ufffd\ufffd", Log.Clean(new string(new[] { (char)0xDC00, (char)0xD800 })));
    }

    [Fact]
    public void PastItsSizeTheFileRotatesKeepingThreeOlderOnesAndTheNewestLines()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        var before = Log.MaxFileBytes;
        try
        {
            // A line takes about 100 bytes: a stamp of 29, a blank, 9 for the number part, 60 of
            // filler and the line end. Some ten fit in a file, so 100 lines need far more than the
            // four files kept.
            Log.MaxFileBytes = 1000;
            Log.OpenFile(file);
            for (int n = 0; n < 100; n++) Log.Write($"line {n:000} " + new string('z', 60));
            Log.CloseFile();
        }
        finally
        {
            Log.MaxFileBytes = before;
        }

        var names = new[] { file + ".3", file + ".2", file + ".1", file };
        // Exactly the current file and three older ones. Both sides are sorted, since GetFiles
        // promises no order.
        Assert.Equal(names.Order(StringComparer.Ordinal), Directory.GetFiles(dir.Path).Order(StringComparer.Ordinal));
        // Measured, not assumed; the text is plain ASCII, so characters equal bytes, and 1 is
        // added for the line end.
        int lineBytes = File.ReadLines(file).First().Length + 1;
        var numbers = new List<int>();
        foreach (var f in names)
        {
            // A file may pass the limit by up to one line, but may not be empty.
            Assert.InRange(new FileInfo(f).Length, 1, 1000 + lineBytes);
            // Split at blanks, part 0 is the stamp, part 1 the word "line" and part 2 the number.
            numbers.AddRange(File.ReadLines(f).Select(l => int.Parse(l.Split(' ')[2], CultureInfo.InvariantCulture)));
        }
        // Oldest first across the files, nothing missing in between, and the last line kept.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
        Assert.Equal(99, numbers[^1]);
        // Shows that rotation really dropped something, without which the unbroken range above
        // would prove little.
        Assert.True(numbers[0] > 0, "the oldest lines are dropped");
    }

    // A detail line is the log file's and the listeners' always, the terminal's only when verbose.
    [Theory]
    [InlineData(false, false, new[] { "needed" })]
    [InlineData(false, true, new[] { "needed", "detail" })]
    [InlineData(true, false, new string[0])]
    public void DetailLinesReachTheTerminalOnlyWhenVerbose(bool quietHost, bool verbose, string[] onTerminal)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        var terminal = new StringWriter();
        var stderr = Console.Error;
        try
        {
            Console.SetError(terminal);
            // A quiet host sends nothing to the terminal at all, needed lines included; Verbose
            // matters only when this is on.
            Log.ToStderr = !quietHost;
            Log.Verbose = verbose;
            Log.OpenFile(file);
            Log.Write("needed");
            Log.Detail("detail");
            Log.CloseFile();
        }
        finally
        {
            Console.SetError(stderr);
            Log.ToStderr = false;
            Log.Verbose = false;
        }
        Assert.Equal(onTerminal, terminal.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The file and the listeners get both lines in all three cases, whatever the terminal
        // shows.
        Assert.Equal(new[] { "needed", "detail" }, File.ReadAllLines(file).Select(l => l[(l.IndexOf(' ') + 1)..]));
        Assert.Equal(new[] { "needed", "detail" }, LogLines.Lines);
    }

    // A busy session's detail lines do not rotate the lines that matter away, yet the file stays bounded.
    [Fact]
    public void DetailLinesDoNotCountTowardsRotationButTheFileStaysBounded()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        var before = Log.MaxFileBytes;
        try
        {
            Log.MaxFileBytes = 1000;
            Log.OpenFile(file);
            Log.Write("first needed line");
            // About 102 bytes each, so 25 lines bring some 2500 bytes, more than twice the limit,
            // and the file still may not rotate.
            for (int n = 0; n < 25; n++) Log.Detail($"detail {n:000} " + new string('d', 60));
            Assert.False(File.Exists(file + ".1"), "detail lines rotated the log");
            Assert.Contains(File.ReadLines(file), l => l.EndsWith(" first needed line", StringComparison.Ordinal));
            // Now about 20,000 bytes in all, enough that detail lines alone must force a rotation.
            for (int n = 25; n < 200; n++) Log.Detail($"detail {n:000} " + new string('d', 60));
            Log.CloseFile();
        }
        finally
        {
            Log.MaxFileBytes = before;
        }
        Assert.True(File.Exists(file + ".1"), "the file grew without bound");
        int lineBytes = File.ReadLines(file).First().Length + 1;
        // Detail lines may stretch a file to DetailRoom times the limit, plus the one line that
        // crosses it.
        foreach (var f in Directory.GetFiles(dir.Path))
            Assert.InRange(new FileInfo(f).Length, 1, 1000 * Log.DetailRoom + lineBytes);
    }

    [Fact]
    public void AFileAlreadyPastItsSizeIsRotatedWhenOpened()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        // MaxFileBytes is left alone here, so this relies on its default being below these 2 MiB
        // and a byte.
        File.WriteAllText(file, new string('o', 2 * 1024 * 1024) + "\n");
        Log.OpenFile(file);
        Log.Write("fresh");
        Log.CloseFile();
        // The old file is moved whole, its length unchanged, and the new line goes into a fresh
        // one.
        Assert.Equal(2 * 1024 * 1024 + 1, new FileInfo(file + ".1").Length);
        Assert.EndsWith(" fresh", Assert.Single(File.ReadAllLines(file)), StringComparison.Ordinal);
    }

    // Three copies of the app rotating one log between them: no line lost, broken or doubled.
    [Fact]
    public void SeveralProcessesRotatingOneLogLoseNoLine()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        // 900 lines of about 240 bytes make some 217,000 bytes: enough to pass 65,536 several
        // times, yet less than four files of that size hold, so no line is rotated out of
        // existence and all can be counted.
        const int Writers = 3, Lines = 300, Length = 200, RotateAt = 64 * 1024;
        var writers = Enumerable.Range(0, Writers).Select(i => StartWriter(file, $"w{i}", Lines, Length, RotateAt)).ToArray();
        foreach (var w in writers)
        {
            Assert.True(w.WaitForExit(120_000), "a writer did not finish");
            Assert.True(w.ExitCode == 0, w.StandardError.ReadToEnd());
            w.Dispose();
        }
        var files = Directory.GetFiles(dir.Path, "app.log*");
        Assert.True(files.Length > 1, "the log never rotated");
        // Shared by all the files, so a line that rotation left in two of them is caught as well.
        var seen = new HashSet<string>();
        var line = new Regex(@"^\S+ (w\d) (\d+) (y+) end$");
        foreach (var f in files)
        {
            Assert.True(new FileInfo(f).Length <= (Writers + 1) * RotateAt, $"{f} grew to {new FileInfo(f).Length} bytes");
            foreach (var l in File.ReadLines(f))
            {
                var m = line.Match(l);
                Assert.True(m.Success && m.Groups[3].Length == Length, $"a broken line: {l[..Math.Min(80, l.Length)]}");
                Assert.True(seen.Add(m.Groups[1].Value + " " + m.Groups[2].Value), "twice: " + l[..40]);
            }
        }
        Assert.Equal(Writers * Lines, seen.Count);
    }

    // Copies of the app started together on a log already full: each opens it, one of them
    // rotates it, and none loses a line or the file it writes to. Three rounds, as a start
    // together only sometimes lands inside another's rotation.
    [Fact]
    public void ProcessesStartingTogetherOnAFullLogEachKeepAFileAndLoseNoLine()
    {
        // The old lines and the new ones fill two files and a little more: none is rotated away.
        const int Writers = 8, Lines = 20, Length = 200, RotateAt = 64 * 1024, Rounds = 3;
        for (int round = 0; round < Rounds; round++)
        {
            using var dir = new TempDir();
            var file = Path.Combine(dir.Path, "app.log");
            // The writers are told to wait for this file, which is created only once all of them
            // have been started, so that their openings crowd together.
            var go = Path.Combine(dir.Path, "go");
            // Dividing by 90 when a line takes 97 to 99 bytes makes the file too big on purpose:
            // 728 lines come to roughly 72,000 bytes, over the limit of 65,536.
            var old = Enumerable.Range(0, RotateAt / 90).Select(n => $"2026-01-01T00:00:00.000+00:00 old {n} " + new string('o', 60)).ToArray();
            File.WriteAllLines(file, old);
            long full = new FileInfo(file).Length;
            var writers = Enumerable.Range(0, Writers).Select(i => StartWriter(file, $"w{i}", Lines, Length, RotateAt, startAfter: go)).ToArray();
            File.WriteAllText(go, "");
            foreach (var w in writers)
            {
                Assert.True(w.WaitForExit(120_000), "a writer did not finish");
                // The writer program's exit code 3 stands for a log that had no file, which is
                // reported apart from a crash.
                Assert.True(w.ExitCode == 0, w.ExitCode == 3 ? "a writer had no log file" : w.StandardError.ReadToEnd());
                w.Dispose();
            }

            var seen = new HashSet<string>();
            int oldSeen = 0;
            var line = new Regex(@"^\S+ (w\d) (\d+) (y+) end$");
            // An upper estimate: 30 for stamp and blank, the filler, and 12 for tag, number,
            // "end", blanks and line end.
            int lineBytes = 30 + Length + 12;
            foreach (var f in Directory.GetFiles(dir.Path, "app.log*"))
            {
                // Full at the size, give or take a line of each writer caught between its look and its write.
                Assert.True(new FileInfo(f).Length <= Math.Max(full, RotateAt) + 2 * Writers * lineBytes, $"{f} grew to {new FileInfo(f).Length} bytes");
                foreach (var l in File.ReadLines(f))
                {
                    if (l.Contains(" old ", StringComparison.Ordinal))
                    {
                        // Old lines are only counted; they do not have the writers' form and would
                        // fail the pattern below.
                        oldSeen++;
                        continue;
                    }
                    var m = line.Match(l);
                    Assert.True(m.Success && m.Groups[3].Length == Length, $"a broken line: {l[..Math.Min(80, l.Length)]}");
                    Assert.True(seen.Add(m.Groups[1].Value + " " + m.Groups[2].Value), "twice: " + l[..40]);
                }
            }
            Assert.Equal(Writers * Lines, seen.Count);
            // The old lines must outlive the rotation too: a second rotation by a late starter
            // could otherwise push or overwrite them away.
            Assert.Equal(old.Length, oldSeen);
            Assert.True(File.Exists(file + ".1"), "the full log was not rotated");
        }
    }

    // A copy stopped half-way through a rotation keeps the lock on the full file: a line
    // waits a moment for it once, then the lines go into the full file, none lost and none
    // waiting again.
    [Fact]
    public void ACopyStoppedInItsRotationHoldsNoLineForLong()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        // 2001 bytes against a limit of 1000, so opening the log calls for a rotation at once.
        File.WriteAllText(file, new string('o', 2000) + "\n");
        var before = Log.MaxFileBytes;
        Log.MaxFileBytes = 1000;
        try
        {
            // .NET's unshared opening is an exclusive flock, as the rotating copy's.
            using var rotating = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            // Runs on its own thread so that a log stuck on the lock fails the Join below instead
            // of hanging the test.
            var writing = new Thread(() =>
            {
                Log.OpenFile(file);
                for (int n = 0; n < 30; n++) Log.Write($"line {n}");
                Log.CloseFile();
            });
            writing.Start();
            // Each line waiting its own moment would take a minute.
            Assert.True(writing.Join(TimeSpan.FromSeconds(20)), "the lines wait on the stopped copy");
        }
        finally
        {
            Log.MaxFileBytes = before;
        }
        // The locked stream was disposed as the try block ended; reading before that would fail,
        // as ReadAllLines asks for a shared lock itself.
        var lines = File.ReadAllLines(file);
        // The line of filler and all 30 new ones in the same file: a flock binds those who ask for
        // the lock, and does not stop appends.
        Assert.Equal(31, lines.Length);
        Assert.EndsWith(" line 29", lines[^1], StringComparison.Ordinal);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>
    /// Gives back the bare descriptor that open returns, which no .NET object owns.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    // Something in the log file's place that is not a file: no wait on it, nothing written
    // into it, one line on the terminal, and the lines go on there.
    [Theory]
    [InlineData("fifo", "it is a named pipe, not a file")]
    [InlineData("zero", "it is a device, not a file")]
    [InlineData("folder", "it is a folder, not a file")]
    [InlineData("no folder", "/state is a file, not a folder")]
    public void ALogFileThatIsNotAFileIsLeftAloneAndSaidOnce(string kind, string reason)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        // Here the obstacle is one level up: an ordinary file stands where the log's folder should
        // be, so the log path moves below it.
        if (kind == "no folder")
        {
            File.WriteAllText(Path.Combine(dir.Path, "state"), "a file in the folder's place");
            file = Path.Combine(dir.Path, "state", "app.log");
        }
        else NotAFile.Put(kind, file);
        // Opening a pipe can block until the other end is opened, so it happens on a thread that
        // the test can give up on.
        var opening = new Thread(() => Log.OpenFile(file));
        opening.Start();
        try
        {
            Assert.True(opening.Join(TimeSpan.FromSeconds(20)), "opening the log waits on it");
        }
        finally
        {
            // A reader lets an open that waits for one go.
            if (kind == "fifo") _ = close(open(file, 0x800));
            // Waits without a limit even when the check above failed, so no opening is still under
            // way when the settings and the folder are used again.
            opening.Join();
        }
        Log.Write("after it");
        // No path is the sign that the log has no file; writing goes on regardless, as the line
        // collected below shows.
        Assert.Null(Log.FilePath);
        Log.CloseFile();
        // A reason that starts with a slash is only the tail of a path, as the temporary folder's
        // name is not known in the attribute, and gets that folder put in front.
        Assert.Equal($"log file {file} cannot be used ({(reason[0] == '/' ? dir.Path + reason : reason)}); the lines go to the terminal only", LogLines.Lines[0]);
        Assert.Equal(new[] { "after it" }, LogLines.Lines.Skip(1));
        // The "zero" case is set up as a link, so it must still be one; the other kinds never
        // were.
        Assert.Equal(kind == "zero", new FileInfo(file).LinkTarget is not null);
        Assert.Equal(kind == "folder", Directory.Exists(file));
    }

    // A link in the log file's place: lines appended through it went into what it leads to (a
    // link to the saved game filled it with log lines). It is left as it is, said once on the
    // terminal, and the lines go on there.
    [Theory]
    [InlineData(true, "it is a link to {target}; the log is never written through a link")]
    [InlineData(false, "it is a link to {target}, which does not exist; the log is never written through a link")]
    public void ALogFileThatIsALinkIsNeverWrittenThrough(bool targetThere, string reason)
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "app.log");
        var target = Path.Combine(dir.Path, "prefs.json");
        const string Saved = "{\"version\": 1, \"values\": {}}";
        if (targetThere) File.WriteAllText(target, Saved);
        // Created in both cases; with no target it is a dangling link, through which a plain open
        // for writing would create the target.
        File.CreateSymbolicLink(file, target);
        Log.OpenFile(file);
        Log.Write("after it");
        Assert.Null(Log.FilePath);
        Log.CloseFile();
        // The target's path exists only at run time, so the attribute carries a {target} mark that
        // is filled in here.
        Assert.Equal(new[] { $"log file {file} cannot be used ({reason.Replace("{target}", target, StringComparison.Ordinal)}); the lines go to the terminal only", "after it" }, LogLines.Lines);
        Assert.Equal(target, new FileInfo(file).LinkTarget);
        // Whether the log wrote through the link shows at the far end: saved text altered, or a
        // file that should not exist.
        if (targetThere) Assert.Equal(Saved, File.ReadAllText(target));
        else Assert.False(File.Exists(target));
    }

    /// <summary>
    /// Starts the writer program and returns without waiting; the caller waits for it and disposes
    /// it. A rotateAt of 0 leaves that argument out, and startAfter names a file to wait for,
    /// passed in the environment.
    /// </summary>
    private static Process StartWriter(string file, string tag, int lines, int length, int rotateAt = 0, string? startAfter = null)
    {
        // Prefers the dotnet host named by the environment and falls back to the one on the search
        // path.
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (startAfter is not null) psi.Environment["LOG_START_AFTER"] = startAfter;
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The tests run from <root>/<project>/bin/<configuration>/<framework>, so four parents up
        // is the root that holds both projects.
        var testsRoot = here.Parent!.Parent!.Parent!.Parent!.FullName;
        // Takes the writer built with the same configuration and framework as these tests; it must
        // have been built already.
        psi.ArgumentList.Add(Path.Combine(testsRoot, "Platform.Tests.StoreWriter", "bin", here.Parent!.Name, here.Name, "Platform.Tests.StoreWriter.dll"));
        // The order is the writer's command line. ArgumentList passes each entry as one argument,
        // so a path with blanks needs no quoting.
        foreach (var a in new[] { "log", file, tag, lines.ToString(CultureInfo.InvariantCulture), length.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (rotateAt > 0) psi.ArgumentList.Add(rotateAt.ToString(CultureInfo.InvariantCulture));
        return Process.Start(psi)!;
    }
}
