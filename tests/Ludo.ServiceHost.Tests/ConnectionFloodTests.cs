/*
 * Checks that a real backend on the loopback address outlives a flood of connections that never
 * finish their request. InitializeAsync starts it with a low connection limit and a short header
 * timeout, and DisposeAsync stops it and removes its data. The test opens 3,000 sockets, counts
 * those the server closed, then asks for the health page until a slot is free. It depends on that
 * order: the count comes before the header timeout starts cutting admitted connections, and the
 * real request succeeds once it has.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Ludo.Backend;
using Microsoft.Extensions.Logging;

namespace Ludo.ServiceHost.Tests;

public sealed class ConnectionFloodTests : IAsyncLifetime
{
    private const int Flood = 3000;
    private const int Limit = 100;

    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-flood-").FullName;
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private BackendHandle _backend = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so the test must read the real one from the
        // handle's address.
        _backend = await BackendServer.StartAsync(new BackendOptions
        {
            Port = 0,
            DataDirectory = _folder,
            TokenSigningKey = "flood-signing-key-0123456789-abcdef-0123",
            AdminKey = "flood-admin-key-0123456789",
            SeedDemoData = false,
            Gateway = new GatewayOptions { KeyId = "rzp_test_flood", KeySecret = "flood-gateway-secret-0123" },
            Identity = new() { Authority = "http://127.0.0.1:5070", WebClientId = "ludo-desktop" },
            Limits = new ServiceLimits { MaxConnections = Limit, RequestHeadersTimeoutSeconds = 5 },
        }, logging => logging.ClearProviders());
    }

    [Fact]
    public async Task Thousands_of_half_sent_requests_leave_the_service_up_and_a_real_request_is_served_after_them()
    {
        var endpoint = new IPEndPoint(IPAddress.Loopback, _backend.Address.Port);
        // The head stops inside a header value, with no blank line to end it, so the server keeps
        // waiting for the rest.
        var head = Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\nX-Slow: ");
        var sockets = new List<Socket>();
        try
        {
            for (var i = 0; i < Flood; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so a socket whose connect fails is still counted as
                // turned away and still disposed at the end.
                sockets.Add(socket);
                try
                {
                    await socket.ConnectAsync(endpoint);
                    await socket.SendAsync(head, SocketFlags.None);
                }
                catch (SocketException)
                {
                    // Refused or reset: the limit at work.
                }
            }

            // Well before the header timeout, everything beyond the limit has been turned away.
            var turnedAway = await TurnedAwayAsync(sockets, atLeast: Flood - Limit, within: TimeSpan.FromSeconds(3));
            // The half-sent heads are still open on this side; the server cuts the admitted ones at its header timeout.
            using var http = new HttpClient { BaseAddress = _backend.Address, Timeout = TimeSpan.FromSeconds(5) };
            // Thirty seconds leaves ample room for the five-second header timeout to free the
            // slots.
            var served = await FirstSuccessAsync(http, TimeSpan.FromSeconds(30));

            Assert.True(turnedAway >= Flood - Limit, $"{turnedAway} of {Flood} connections were turned away");
            Assert.Equal(HttpStatusCode.OK, served);
        }
        finally
        {
            foreach (var socket in sockets) socket.Dispose();
        }
    }

    /// <summary>
    /// Counts the sockets closed by the server, again every 100 ms, until enough are closed or the
    /// time is up. It returns the last count either way, so the caller's assertion can report the
    /// number.
    /// </summary>
    private static async Task<int> TurnedAwayAsync(List<Socket> sockets, int atLeast, TimeSpan within)
    {
        var deadline = DateTimeOffset.UtcNow + within;
        var buffer = new byte[256];
        while (true)
        {
            var closed = sockets.Count(socket =>
            {
                if (!socket.Connected) return true;
                try
                {
                    // A socket that is ready to read but yields 0 bytes was closed by the other
                    // end. Poll has to come first, since Receive on an open, silent socket would
                    // block. Any bytes the server sent before closing are drained here, and a
                    // later pass sees the close.
                    return socket.Poll(0, SelectMode.SelectRead) && socket.Receive(buffer) == 0;
                }
                catch (SocketException)
                {
                    return true;
                }
            });
            if (closed >= atLeast || DateTimeOffset.UtcNow >= deadline) return closed;
            await Task.Delay(100);
        }
    }

    // The heads the limit let in hold their slots until the header timeout: keep asking until one is free.
    private static async Task<HttpStatusCode> FirstSuccessAsync(HttpClient http, TimeSpan patience)
    {
        var deadline = DateTimeOffset.UtcNow + patience;
        while (true)
        {
            try
            {
                using var answer = await http.GetAsync("/health");
                // Returns the first answer whatever its status; the caller asserts that it is OK.
                // A failed request is retried only before the deadline, after which its exception
                // reaches the test.
                return answer.StatusCode;
            }
            catch (HttpRequestException) when (DateTimeOffset.UtcNow < deadline)
            {
                await Task.Delay(200);
            }
        }
    }

    public async Task DisposeAsync()
    {
        // The order matters: the backend must stop using the database before the pools are
        // cleared, and pooled SQLite connections can keep files open, which may block the delete.
        // A folder that still cannot be removed does not fail the test.
        await _backend.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
