using System.Diagnostics;
using System.Globalization;
using Platform.Services;

namespace Platform.Tests;

/// <summary>
/// A writer process flushes generation after generation into a store and is killed (SIGKILL)
/// at random moments: every time, the store on disk must hold one whole generation, the last one
/// it reported or the one it was writing, never a mix and never nothing.
/// </summary>
public class AtomicFlushTests : EngineTest
{
    private const int Keys = 100;
    private const int ValueLength = 20000;

    [Fact]
    public void AStoreLeftByAKilledWriterIsTheOldOrTheNewGenerationNeverAMix()
    {
        using var dir = new TempDir();
        var random = new Random(2024);
        int previous = 0;
        for (int run = 0; run < 30; run++)
        {
            int reported = RunAndKill(dir.Path, random.Next(0, 80));
            var store = PreferenceStore.Open(dir.Path);
            int generation = store.GetInt("generation", -1);

            Assert.True(generation == reported || generation == reported + 1,
                $"run {run}: store holds generation {generation}, the writer last reported {reported}");
            Assert.True(generation >= previous, $"run {run}: went back from {previous} to {generation}");
            for (int i = 0; i < Keys; i++)
            {
                Assert.Equal(generation, store.GetInt($"int{i}", -1));
                Assert.Equal(generation + 0.5f, store.GetFloat($"float{i}", -1f));
                Assert.StartsWith($"{generation}:", store.GetString($"text{i}"), StringComparison.Ordinal);
                Assert.Equal(ValueLength + $"{generation}:".Length, store.GetString($"text{i}").Length);
            }
            previous = generation;
        }
        Assert.Empty(LogLines.Lines);
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => f.Contains(".corrupt-", StringComparison.Ordinal));
    }

    /// <summary>Starts the writer, waits for its first flush, lets it run a moment and kills it;
    /// returns the last generation it reported as flushed.</summary>
    private static int RunAndKill(string dir, int millisecondsAfterFirstFlush)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(WriterPath());
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(ValueLength.ToString(CultureInfo.InvariantCulture));

        using var writer = Process.Start(psi)!;
        var lines = new List<string>();
        using var firstFlush = new ManualResetEventSlim();
        var reader = Task.Run(() =>
        {
            while (writer.StandardOutput.ReadLine() is { } line)
            {
                lock (lines) lines.Add(line);
                firstFlush.Set();
            }
        });
        var errors = writer.StandardError.ReadToEndAsync();
        try
        {
            if (!firstFlush.Wait(TimeSpan.FromSeconds(60)))
                Assert.Fail($"the writer never flushed: {(writer.HasExited ? errors.Result : "still silent")}");
            Thread.Sleep(millisecondsAfterFirstFlush);
        }
        finally
        {
            writer.Kill(); // SIGKILL: no handler, no finally blocks in the writer
            writer.WaitForExit();
        }
        reader.Wait();
        lock (lines)
            return lines.Select(l => int.TryParse(l, out var g) ? g : 0).Max();
    }

    // The writer is built next to this project with the same configuration and target.
    internal static string WriterPath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var testsRoot = here.Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(testsRoot, "Platform.Tests.StoreWriter", "bin", configuration, framework, "Platform.Tests.StoreWriter.dll");
        Assert.True(File.Exists(path), $"writer not built at {path}");
        return path;
    }
}
