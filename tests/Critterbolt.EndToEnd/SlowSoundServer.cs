using System.Net.Sockets;

namespace Critterbolt.EndToEnd;

/// <summary>
/// A sound server that takes every connection and says nothing: with no real server behind it,
/// never; with one, until <see cref="Release"/>, after which each connection is passed through to
/// it byte for byte (a PulseAudio daemon that allows anonymous clients and no shared memory needs
/// nothing more).
/// </summary>
internal sealed class SlowSoundServer : IDisposable
{
    private readonly Socket listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly string? upstream;
    private readonly List<Socket> held = new();
    private readonly List<Socket> open = new();
    private readonly Thread acceptor;
    private bool released;
    private int taken;

    public SlowSoundServer(string path, string? upstream = null)
    {
        Path = path;
        this.upstream = upstream;
        listener.Bind(new UnixDomainSocketEndPoint(path));
        listener.Listen(16);
        acceptor = new Thread(Accept) { IsBackground = true, Name = "slow sound server" };
        acceptor.Start();
    }

    public string Path { get; }

    /// <summary>Connections taken so far.</summary>
    public int Connections
    {
        get { lock (open) return taken; }
    }

    public bool WaitForConnection(TimeSpan timeout)
    {
        lock (open)
        {
            var until = DateTime.UtcNow + timeout;
            while (taken == 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(open, left);
            }
            return true;
        }
    }

    /// <summary>From now on the real server answers, the connections held so far first.</summary>
    public void Release()
    {
        if (upstream is null) throw new InvalidOperationException("no real server to pass on to");
        List<Socket> waiting;
        lock (open)
        {
            released = true;
            waiting = held.ToList();
            held.Clear();
        }
        foreach (var c in waiting) PassOn(c);
    }

    private void Accept()
    {
        try
        {
            while (true)
            {
                var connection = listener.Accept();
                bool now;
                lock (open)
                {
                    open.Add(connection);
                    taken++;
                    now = released;
                    if (!now) held.Add(connection);
                    Monitor.PulseAll(open);
                }
                if (now) PassOn(connection);
            }
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    }

    private void PassOn(Socket client)
    {
        var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        server.Connect(new UnixDomainSocketEndPoint(upstream!));
        lock (open) open.Add(server);
        Pump(client, server);
        Pump(server, client);
    }

    private static void Pump(Socket from, Socket to) => new Thread(() =>
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = from.Receive(buffer)) > 0) to.Send(buffer.AsSpan(0, n));
            to.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
    })
    { IsBackground = true, Name = "sound server pump" }.Start();

    public void Dispose()
    {
        listener.Dispose();
        lock (open)
            foreach (var s in open) s.Dispose();
        acceptor.Join(5_000);
    }
}
