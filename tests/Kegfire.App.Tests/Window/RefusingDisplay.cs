using System.Net.Sockets;

namespace Kegfire.App.Tests.Window;

/// <summary>
/// A display of its own that passes connections on to a real X server, except those it is told to refuse: it accepts
/// them and hangs up at once, as a busy X server does with a connect it meets in the same turn as another client's
/// hang-up. Connections are counted from 1 in the order they arrive. Removes its socket and lock file when disposed.
/// </summary>
internal sealed class RefusingDisplay : IDisposable
{
    private readonly Socket _listener;
    private readonly string _upstream;
    private readonly Func<int, bool> _refuse;
    private readonly int _number;
    private readonly List<Socket> _open = [];
    private int _connections;

    private RefusingDisplay(Socket listener, int number, string upstream, Func<int, bool> refuse)
    {
        _listener = listener;
        _number = number;
        _upstream = upstream;
        _refuse = refuse;
        _ = AcceptAll();
    }

    /// <summary>The display name to give the app (":417").</summary>
    public string Name => $":{_number}";

    /// <summary>Connections that arrived so far, refused ones included.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>
    /// Starts a display in front of the X server <paramref name="upstream"/> (a local display such as ":93") that refuses
    /// connection n when <paramref name="refuse"/>(n) is true.
    /// </summary>
    public static RefusingDisplay Start(string upstream, Func<int, bool> refuse)
    {
        string upstreamSocket = $"/tmp/.X11-unix/X{upstream.TrimStart(':').Split('.')[0]}";
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Random.Shared.Next(300, 900);
            string lockFile = $"/tmp/.X{n}-lock";
            string socketFile = $"/tmp/.X11-unix/X{n}";
            if (File.Exists(socketFile))
            {
                continue;
            }

            try
            {
                // The lock file names this process, so an X server started meanwhile on the same number gives way.
                using var claim = new FileStream(lockFile, FileMode.CreateNew, FileAccess.Write);
                claim.Write(System.Text.Encoding.ASCII.GetBytes($"{Environment.ProcessId,10}\n"));
            }
            catch (IOException)
            {
                continue;
            }

            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(socketFile));
            listener.Listen(16);
            return new RefusingDisplay(listener, n, upstreamSocket, refuse);
        }

        throw new InvalidOperationException("no free display number for the refusing display");
    }

    public void Dispose()
    {
        _listener.Dispose();
        lock (_open)
        {
            foreach (Socket socket in _open)
            {
                socket.Dispose();
            }
        }

        File.Delete($"/tmp/.X11-unix/X{_number}");
        File.Delete($"/tmp/.X{_number}-lock");
    }

    private async Task AcceptAll()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync();
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return;
            }

            if (_refuse(Interlocked.Increment(ref _connections)))
            {
                client.Dispose();
                continue;
            }

            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                await server.ConnectAsync(new UnixDomainSocketEndPoint(_upstream));
            }
            catch (SocketException)
            {
                client.Dispose();
                server.Dispose();
                continue;
            }

            lock (_open)
            {
                _open.Add(client);
                _open.Add(server);
            }

            _ = Pass(client, server);
            _ = Pass(server, client);
        }
    }

    // Copies what one side sends to the other until it hangs up, then ends the other's sending half.
    private static async Task Pass(Socket from, Socket to)
    {
        byte[] buffer = new byte[1 << 16];
        try
        {
            while (await from.ReceiveAsync(buffer, SocketFlags.None) is int read && read > 0)
            {
                for (int sent = 0; sent < read;)
                {
                    sent += await to.SendAsync(buffer.AsMemory(sent, read - sent), SocketFlags.None);
                }
            }

            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
        }
    }
}
