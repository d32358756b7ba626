namespace Platform;

/// <summary>Plain diagnostic lines to stderr and, once a host opens it, to the log file.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? file;

    /// <summary>Every line written, for tests and tools that listen.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines also go to stderr (hosts switch it off for quiet tools).</summary>
    public static bool ToStderr { get; set; } = true;

    /// <summary>Appends to a log file from now on; a file that cannot be opened leaves stderr only.</summary>
    public static void OpenFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            lock (Gate)
            {
                file?.Dispose();
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Write($"log file {path} cannot be opened ({e.Message}); logging to stderr only");
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    public static void Write(string line)
    {
        lock (Gate)
        {
            if (ToStderr) Console.Error.WriteLine(line);
            try { file?.WriteLine(line); } catch (IOException) { }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Collects the lines written until disposed.</summary>
    public static LogCapture Capture() => new();

    public sealed class LogCapture : IDisposable
    {
        private readonly List<string> lines = new();

        internal LogCapture() => LineWritten += OnLine;

        public IReadOnlyList<string> Lines
        {
            get { lock (lines) return lines.ToArray(); }
        }

        private void OnLine(string line)
        {
            lock (lines) lines.Add(line);
        }

        public void Dispose() => LineWritten -= OnLine;
    }
}
