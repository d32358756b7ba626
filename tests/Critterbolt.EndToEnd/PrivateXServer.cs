using System.Buffers.Binary;
using System.Diagnostics;

namespace Critterbolt.EndToEnd;

/// <summary>
/// An Xvfb of one run's own: it picks a free display itself (<c>-displayfd</c>) and says which
/// once it accepts clients, so runs side by side never share or race for one. Its screen is kept
/// in a file as well (<c>-fbdir</c>), so what it shows can be read at any moment without the game
/// doing anything. Stopped with SIGTERM on dispose, so it removes its lock file and socket.
/// </summary>
internal sealed class PrivateXServer : IDisposable
{
    private readonly Process server;
    private readonly string folder;
    private FileStream? screen;

    private PrivateXServer(Process server, string display, string folder)
    {
        this.server = server;
        this.folder = folder;
        Display = display;
    }

    /// <summary>The display name, such as ":3".</summary>
    public string Display { get; }

    public static PrivateXServer Start(TimeSpan timeout)
    {
        var folder = Path.Combine(Path.GetTempPath(), "critterbolt-x-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-fbdir", folder, "-nolisten", "tcp" })
            psi.ArgumentList.Add(a);
        var server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(timeout) || string.IsNullOrWhiteSpace(number.Result))
        {
            Stop(server);
            Directory.Delete(folder, recursive: true);
            throw new InvalidOperationException("Xvfb did not start");
        }
        return new PrivateXServer(server, ":" + number.Result.Trim(), folder);
    }

    /// <summary>
    /// What the screen shows in a rectangle, as read from the server's screen file. The server
    /// may be copying a frame in while it is read, so it is read until two reads in a row agree.
    /// </summary>
    public Png Capture(int x, int y, int width, int height)
    {
        screen ??= new FileStream(Path.Combine(folder, "Xvfb_screen0"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var last = Read(screen, x, y, width, height);
        while (true)
        {
            var now = Read(screen, x, y, width, height);
            if (now.AsSpan().SequenceEqual(last)) return Png.FromRgba($"{Display} at {x},{y}", width, height, now);
            last = now;
        }
    }

    // An XWD file: a header of big-endian 32-bit fields, a colour map, then 32-bit pixels
    // (blue, green, red, unused) row by row.
    private static byte[] Read(FileStream file, int x, int y, int width, int height)
    {
        var header = new byte[100];
        file.Position = 0;
        file.ReadExactly(header);
        int Field(int i) => BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4 * i));
        int headerSize = Field(0), screenWidth = Field(4), screenHeight = Field(5), bitsPerPixel = Field(11);
        int bytesPerLine = Field(12), colours = Field(19);
        if (bitsPerPixel != 32) throw new InvalidDataException($"the screen file has {bitsPerPixel} bits a pixel");
        x = Math.Clamp(x, 0, screenWidth);
        y = Math.Clamp(y, 0, screenHeight);
        width = Math.Min(width, screenWidth - x);
        height = Math.Min(height, screenHeight - y);
        long pixels = headerSize + 12L * colours;

        var rgba = new byte[width * height * 4];
        var row = new byte[width * 4];
        for (int r = 0; r < height; r++)
        {
            file.Position = pixels + (long)(y + r) * bytesPerLine + x * 4L;
            file.ReadExactly(row);
            for (int i = 0; i < row.Length; i += 4)
            {
                int o = r * width * 4 + i;
                rgba[o] = row[i + 2];
                rgba[o + 1] = row[i + 1];
                rgba[o + 2] = row[i];
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    public void Dispose()
    {
        screen?.Dispose();
        Stop(server);
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static void Stop(Process server)
    {
        try
        {
            if (!server.HasExited)
            {
                Signals.Send(server.Id, Signals.Term);
                if (!server.WaitForExit(5_000)) server.Kill();
            }
            server.WaitForExit(5_000);
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}
