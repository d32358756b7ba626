using System.Diagnostics;

namespace Platform;

/// <summary>Pause and quit notifications, the package identifier and opening links.</summary>
public sealed class AppLifecycle
{
    /// <summary>The store listing's identifier, from the program's <see cref="AppIdentity"/>.</summary>
    public string PackageIdentifier => Engine.Identity.PackageIdentifier;

    /// <summary>Set once the app has been told to quit; hosts leave their loop.</summary>
    public bool QuitRequested { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>How links are opened; tests replace it.</summary>
    public Action<string> LinkOpener { get; set; } = OpenWithSystemHandler;

    /// <summary>The window lost (true) or regained (false) focus, or was minimised/restored.</summary>
    public void NotifyPause(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var c in Engine.Loop.FindAll<Component>().ToArray())
            if (c.Awoken) c.Guard(() => c.OnApplicationPause(paused));
    }

    /// <summary>Tells every component the app quits, flushes the store, and asks the host to stop.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var c in Engine.Loop.FindAll<Component>().ToArray())
            if (c.Awoken) c.Guard(c.OnApplicationQuit);
        Engine.Prefs.Flush();
    }

    public void OpenLink(string url) => LinkOpener(url);

    /// <summary>Hands the URL to the desktop's handler as one argument; no shell sees it.</summary>
    public static void OpenWithSystemHandler(string url)
    {
        // On Linux a bare path ("/etc/passwd") parses as an absolute file URI: a link must name its scheme.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            Log.Write($"not a link, not opened: {url}");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write($"cannot open link {url}: {e.Message}");
        }
    }
}
