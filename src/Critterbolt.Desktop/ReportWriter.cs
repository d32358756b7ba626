using Platform.Services;

namespace Critterbolt.Desktop;

/// <summary>
/// The headless run's report on standard output. One that fails (a full disk behind it, a
/// stream closed) does not stop the run: the first failure is said once on stderr and in the
/// log, and from then on the report's lines go on into the log file.
/// </summary>
internal sealed class ReportWriter(TextWriter output) : TextWriter
{
    private bool failed;

    public override System.Text.Encoding Encoding => output.Encoding;

    public override void Write(char value) => Send(value.ToString());

    public override void Write(string? value) => Send(value ?? "");

    public override void WriteLine(string? value) => Send((value ?? "") + NewLine);

    private void Send(string text)
    {
        string why = "";
        if (!failed && StandardStreams.TryWrite(output, text, out why)) return;
        if (!failed)
        {
            failed = true;
            var where = Log.FilePath is { } file ? $"; its lines go on in the log file {file}" : "";
            var line = $"the report cannot be written to standard output ({why}){where}";
            _ = StandardStreams.TryWrite(Console.Error, $"critterbolt: {line}{Environment.NewLine}", out _);
            Log.Write(line);
        }
        foreach (var line in text.Split('\n'))
            if (line.TrimEnd('\r') is { Length: > 0 } kept) Log.Write(kept);
    }
}
