/*
 * Listens on a loopback port and joins each accepted client to a new connection to the target,
 * with one pump for each direction. The accept loop runs from construction until DisposeAsync. Cut
 * resets the sockets gathered so far but leaves the listener running, so a client can connect
 * again through the same address.
 */
using System.Net;
using System.Net.Sockets;

namespace Ludo.Client.Tests.Rooms.Network;

/// <summary>A loopback TCP forwarder whose open connections a test can reset at once, as a dead network would.</summary>
public sealed class CuttableProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly List<Socket> _sockets = [];
    private readonly Lock _gate = new();
    private readonly Task _accepting;

    public CuttableProxy(Uri target)
    {
        _targetPort = target.Port;
        // Must come before Address is built: port 0 becomes a real port only when the listener
        // starts.
        _listener.Start();
        Address = new UriBuilder(target) { Port = ((IPEndPoint)_listener.LocalEndpoint).Port }.Uri;
        _accepting = AcceptAsync();
    }

    /// <summary>The target's address, through this proxy.</summary>
    public Uri Address { get; }

    public void Cut()
    {
        lock (_gate)
        {
            foreach (var socket in _sockets)
            {
                try
                {
                    // A linger time of zero makes Close send a reset instead of an orderly end of
                    // stream.
                    socket.LingerState = new LingerOption(true, 0);
                    socket.Close();
                }
                catch (ObjectDisposedException)
                {
                }
            }
            _sockets.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptSocketAsync();
                var server = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await server.ConnectAsync(new IPEndPoint(IPAddress.Loopback, _targetPort));
                // Cut may run on another thread, so the list is changed only under the gate.
                lock (_gate) _sockets.AddRange([client, server]);
                _ = PumpAsync(client, server);
                _ = PumpAsync(server, client);
            }
        }
        catch (Exception failure) when (failure is SocketException or ObjectDisposedException)
        {
        }
    }

    private static async Task PumpAsync(Socket from, Socket to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer);
                if (read == 0) break;
                await to.SendAsync(buffer.AsMemory(0, read));
            }
            // A read of 0 means that side has finished sending; passing on just that leaves the
            // opposite direction open.
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception failure) when (failure is SocketException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Stopping makes the pending accept throw, which ends the loop and lets the await below
        // complete.
        _listener.Stop();
        Cut();
        await _accepting;
    }
}
