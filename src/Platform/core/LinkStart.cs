using System.Diagnostics;
using Platform.Services;

namespace Platform.Core;

/// <summary>
/// How each desktop opens a link with its own handler, never through a shell command line:
/// xdg-open on Linux and open on macOS, each given the URL as its one argument; on Windows the
/// URL itself handed to the shell's association (ShellExecute), which parses no command line.
/// </summary>
public static class LinkStart
{
    /// <summary>The process that opens <paramref name="url"/> on <paramref name="system"/>, or null
    /// when that system may not be given it. A <paramref name="handler"/> program, when named, takes
    /// the URL as its one argument on any system.</summary>
    public static ProcessStartInfo? For(DesktopSystem system, string url, string? handler = null)
    {
        if (handler is null && system == DesktopSystem.Windows)
        {
            // The shell opens whatever its associations name, files and programs too: https only.
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
                return null;
            return new ProcessStartInfo(url) { UseShellExecute = true };
        }
        var start = new ProcessStartInfo(handler ?? (system == DesktopSystem.MacOS ? "open" : "xdg-open")) { UseShellExecute = false };
        start.ArgumentList.Add(url);
        return start;
    }
}
