using System.Diagnostics;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Network.Backend;
using Ludo.Engine.Elements;
using Ludo.Engine.Hosting;
using Ludo.Engine.Logging;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Ludo.Client.Tests.Backend;

/// <summary>
/// Tests that set the process-wide session state (backend URL, match setup, logging) run one at a
/// time and alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SessionStateCollection
{
    public const string Name = "Backend session state";
}

/// <summary>An engine host wired to a loopback backend, with logs captured.</summary>
public sealed class BackendTestHost : IDisposable
{
    private readonly HttpClient _http = BackendClient.CreateHttpClient();

    /// <param name="backendUrl">Another backend than the loopback server (a real one).</param>
    /// <param name="preferences">Preferences kept elsewhere than in memory (a file, to survive a restart).</param>
    public BackendTestHost(string? backendUrl = null, IPreferences? preferences = null)
    {
        Preferences = preferences ?? new InMemoryPreferences();
        GameManager.Instance.ApplySettings(new ClientSettings { Backend = new BackendOptions { BaseUrl = backendUrl ?? Server.BaseUrl } });
        CustomLogger.Configure(new CapturingLoggerFactory(Logs));
        Host = new EngineHost(Clock, Preferences);
        Host.AddService<IBackendTransport>(new BackendClient(_http, Preferences));
        Caller = Host.ScreenLayer.AddChild(new View("Caller")).AddElement(new TestCaller());
    }

    public LoopbackServer Server { get; } = new();
    public IPreferences Preferences { get; }
    public ManualClock Clock { get; } = new();
    public MemoryLoggerProvider Logs { get; } = new();
    public EngineHost Host { get; }

    /// <summary>An element to own test routines.</summary>
    public TestCaller Caller { get; }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds. Real HTTP takes real time, so each frame
    /// gives the thread pool a moment; bounded so a fault fails fast instead of hanging.
    /// </summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var elapsed = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!done())
        {
            if (elapsed.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("Still waiting for: " + what);
            Host.RunFrame();
            spin.SpinOnce();
        }
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Host.RunFrame();
    }

    public void Dispose()
    {
        CustomLogger.Configure(NullLoggerFactory.Instance);
        Server.Dispose();
        _http.Dispose();
    }

    public sealed class TestCaller : Element;

    private sealed class CapturingLoggerFactory(ILoggerProvider provider) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName) => provider.CreateLogger(categoryName);
        public void AddProvider(ILoggerProvider other) { }
        public void Dispose() { }
    }
}
