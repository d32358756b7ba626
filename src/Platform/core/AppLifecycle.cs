using System.Diagnostics;
using Platform.Services;

namespace Platform.Core;

/// <summary>Why the app is paused.</summary>
public enum PauseReason
{
    /// <summary>Not paused.</summary>
    None,

    /// <summary>The window lost focus or was minimised: the player went elsewhere.</summary>
    Window,

    /// <summary>Something of the app's own holds the whole window (a full-window advert): the
    /// player is still here, watching it.</summary>
    Held,
}

/// <summary>Pause and quit notifications, the package identifier and opening links.</summary>
public sealed class AppLifecycle
{
    private bool windowPaused;
    private bool held;

    /// <summary>The store listing's identifier, from the program's <see cref="AppIdentity"/>.</summary>
    public string PackageIdentifier => Engine.Identity.PackageIdentifier;

    /// <summary>Set once the app has been told to quit; hosts leave their loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Paused for any reason: the window is away or something holds it.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>
    /// What caused the pause in force, read from <c>OnApplicationPause</c>: inside the pause
    /// notification, why the app pauses; inside the resume notification, the pause that ends;
    /// <see cref="PauseReason.None"/> once resumed. An advert pauses the app as a phone's
    /// full-screen advert does (the game saves), but the player has not left: a game's own pause
    /// panel is for <see cref="PauseReason.Window"/> only. A pause lasts while its own cause holds:
    /// the window's comings and goings under an advert send nothing, and when the advert closes
    /// with the window still away, its resume is followed at once by a pause for the window.
    /// </summary>
    public PauseReason PauseReason { get; private set; }

    /// <summary>How links are opened: true once the handler took the link. Tests replace it.</summary>
    public Func<string, Task<bool>> LinkOpener { get; set; }

    /// <summary>A program given the URL as its one argument instead of the system's own handler
    /// (see <see cref="LinkStart"/>); null for the system's.</summary>
    public string? LinkHandler { get; set; }

    public AppLifecycle() => LinkOpener = url => OpenWithSystemHandler(url, LinkHandler);

    /// <summary>The window lost (true) or regained (false) focus, or was minimised/restored.</summary>
    public void NotifyPause(bool paused)
    {
        windowPaused = paused;
        Settle();
    }

    /// <summary>Something took (true) or gave back (false) the whole window, as a full-window advert
    /// does; the advertising layer calls it.</summary>
    public void NotifyHeld(bool paused)
    {
        held = paused;
        Settle();
    }

    // The pause in force lasts while its own cause holds. When it ends with the other cause still
    // there (an advert closed while the window is away), the app resumes and pauses again for it.
    private void Settle()
    {
        if (IsPaused)
        {
            if (PauseReason == PauseReason.Window ? windowPaused : held) return;
            IsPaused = false;
            Log.Detail("resumed");
            Tell(false);
            PauseReason = PauseReason.None;
        }
        var next = held ? PauseReason.Held : windowPaused ? PauseReason.Window : PauseReason.None;
        if (next == PauseReason.None) return;
        PauseReason = next;
        IsPaused = true;
        // A pause is rare and says where a session went quiet (the window away or held).
        Log.Detail(next == PauseReason.Window ? "paused: the window is away" : "paused: the app holds the window");
        Tell(true);
    }

    private static void Tell(bool paused)
    {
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

    /// <summary>
    /// Opens a link with the system's handler without waiting for it. <paramref name="opened"/>
    /// hears on the frame thread (through the frame queue) whether the handler took it; without
    /// one, a refusal is logged here.
    /// </summary>
    public void OpenLink(string url, Action<bool>? opened = null)
    {
        var loop = Engine.Loop;
        Task<bool> task;
        try
        {
            task = LinkOpener(url);
        }
        catch (Exception e)
        {
            task = Task.FromException<bool>(e);
        }
        void Answer(Task<bool> t)
        {
            bool ok = t.IsCompletedSuccessfully && t.Result;
            loop.Post(() =>
            {
                if (opened is not null) opened(ok);
                else if (!ok) Log.Write($"cannot open link {url}");
            });
        }
        // A handler that has answered already is heard in the next frame, not whenever a worker gets to it.
        if (task.IsCompleted) Answer(task);
        else task.ContinueWith(Answer, TaskScheduler.Default);
    }

    /// <summary>Hands the URL to the desktop's handler as one argument; no shell sees it. True
    /// when the handler exits successfully (one still running after a while has taken the link).</summary>
    public static async Task<bool> OpenWithSystemHandler(string url, string? handler = null)
    {
        // On Linux a bare path ("/etc/passwd") parses as an absolute file URI: a link must name its scheme.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            !url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase) ||
            LinkStart.For(UserFolders.Current, url, handler) is not { } psi)
        {
            Log.Write($"not a link, not opened: {url}");
            return false;
        }
        Process? p;
        try
        {
            p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Write($"cannot start {(psi.UseShellExecute ? "the link's handler" : psi.FileName)} for {url}: {e.Message}");
            return false;
        }
        // The shell hands a link to a browser already running and starts no process of its own.
        if (p is null) return psi.UseShellExecute;
        using (p)
        {
            // Some handlers stay in the foreground with the browser they opened.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await p.WaitForExitAsync(patience.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return true;
            }
            return p.ExitCode == 0;
        }
    }
}
