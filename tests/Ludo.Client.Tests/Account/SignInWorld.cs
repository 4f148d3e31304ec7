using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Ludo.Backend;
using Ludo.Backend.Identity;
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Match.Controller;
using Ludo.Client.Network;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Logging;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Ludo.Identity;
using Ludo.Testing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Ludo.Client.Tests.Account;

/// <summary>
/// The real identity stand-in and a backend that checks its tokens, on free loopback ports, and game clients signing in
/// to them: the browser's part is played by <see cref="PageSignIn"/>, which fills in the stand-in's sign-in page over HTTP.
/// </summary>
public sealed class SignInWorld : IAsyncDisposable
{
    public const string ClientId = "ludo-client-tests";

    private readonly string _folder = Directory.CreateTempSubdirectory("ludo-signin-").FullName;
    private readonly List<SignInClient> _clients = [];
    private IdentityHost _identity = null!;
    private BackendHandle _backend = null!;

    public LogCapture IdentityLogs { get; } = new();
    public string IdentityUrl => _identity.BaseAddress.ToString().TrimEnd('/');
    public string BackendUrl => _backend.BaseUrl;

    /// <param name="phoneProofMaxAge">How old a phone proof the backend still takes.</param>
    public static async Task<SignInWorld> StartAsync(TimeSpan? phoneProofMaxAge = null)
    {
        var world = new SignInWorld();
        world._identity = await IdentityServer.StartAsync(
            new IdentityOptions { Port = 0, KeyFile = Path.Combine(world._folder, "identity.pem"), ClientId = ClientId, ResendSeconds = 0 },
            logging => logging.ClearProviders().AddProvider(world.IdentityLogs).SetMinimumLevel(LogLevel.Information));
        world._backend = await BackendServer.StartAsync(new Ludo.Backend.BackendOptions
        {
            Environment = "Production",
            Port = 0,
            DataDirectory = world._folder,
            ConnectionString = "Data Source=backend.db",
            TokenSigningKey = "client-signin-tests-signing-key-0123456789",
            AdminKey = "client-signin-tests-admin-key",
            SeedDemoData = false,
            LoginRequestsPerMinute = 10_000,
            CodeRequestsPerMinute = 10_000,
            Gateway = new GatewayOptions { KeyId = "rzp_test_signin", KeySecret = "client-signin-tests-gateway-secret" },
            Identity = new IdentityServiceOptions { Authority = world.IdentityUrl, WebClientId = ClientId, PhoneProofMaxAge = phoneProofMaxAge ?? TimeSpan.FromMinutes(10), ClockSkew = TimeSpan.Zero },
        }, logging => logging.ClearProviders().SetMinimumLevel(LogLevel.Warning));
        return world;
    }

    /// <summary>A game client on the splash-less sign-in screen, signing in as <paramref name="email"/> when asked.</summary>
    public SignInClient Client(string email, string name, IPreferences? preferences = null, IAccountSignIn? accounts = null)
    {
        var client = new SignInClient(this, accounts ?? new PageSignIn(email, name), preferences ?? new InMemoryPreferences());
        _clients.Add(client);
        return client;
    }

    /// <summary>The code the stand-in "sent" last to the number, read from its log as a person reads the SMS.</summary>
    public string LastCode(string mobile)
    {
        var pattern = new Regex(Regex.Escape("Verification code for +91******" + mobile[^4..] + ": ") + "([0-9]{6})");
        return IdentityLogs.Lines.Select(line => pattern.Match(line)).Last(match => match.Success).Groups[1].Value;
    }

    public async Task<JsonElement> BackendFormAsync(string path, string token, params (string Name, string Value)[] fields)
    {
        using var http = new HttpClient { BaseAddress = new Uri(BackendUrl) };
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))) };
        request.Headers.Authorization = new("Bearer", token);
        using var response = await http.SendAsync(request);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients) client.Dispose();
        await _backend.DisposeAsync();
        await _identity.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }
}

/// <summary>One game client, its logs and a way to click and type by view name.</summary>
public sealed class SignInClient : IDisposable
{
    internal SignInClient(SignInWorld world, IAccountSignIn accounts, IPreferences preferences)
    {
        Preferences = preferences;
        Loggers = LoggerFactory.Create(builder => builder.AddProvider(Logs).SetMinimumLevel(LogLevel.Information));
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["Backend:BaseUrl"] = world.BackendUrl,
            ["Identity:BaseUrl"] = world.IdentityUrl,
            ["Identity:WebClientId"] = SignInWorld.ClientId,
        }).Build();
        Host = ClientApp.CreateHost(Clock, preferences, Loggers, configuration, new ClientServices
        {
            Network = new NetworkTransports(),
            AccountSignIn = accounts,
            PictureEncoder = new PassThroughEncoder(),
            Random = new Random(7),
            RandomSeed = 7,
        });
        Host.Error += Errors.Add;
        Host.Screens.Load(AccountScreens.Login);
        RunFrames(3);
        Controller = Host.Screens.CurrentRoot!.GetElement<AuthController>()!;
        RunUntil(() => Controller.auth is not null, "the identity service's dependency check");
    }

    public ManualClock Clock { get; } = new();
    public MemoryLoggerProvider Logs { get; } = new();
    public ILoggerFactory Loggers { get; }
    public IPreferences Preferences { get; }
    public EngineHost Host { get; }
    public AuthController Controller { get; }
    public List<Exception> Errors { get; } = [];

    public string Screen => Host.Screens.CurrentName ?? "";
    public string Message => Controller.ErrorText;
    public IEnumerable<string> LogLines => Logs.Messages();

    public bool Shows(string name) => Host.Root.DescendantsAndSelf().Any(v => v.Name == name && v.ActiveInHierarchy);

    public void Click(string name)
    {
        var view = ClickScript.FindTarget(Host.Root, name) ?? throw new InvalidOperationException($"'{name}' is not clickable on {Screen}.");
        Host.Input.Click(view);
        RunFrames(2);
    }

    public void Type(string field, string text)
    {
        Click(field + "/Field");
        var input = Host.Root.Find("Screen/" + Screen)!.DescendantsAndSelf().First(v => v.PathFromRoot.EndsWith(field + "/Field", StringComparison.Ordinal)).Input!;
        input.Text = text;
        RunFrames(1);
    }

    /// <summary>Runs frames, 1/60 s of game time each, until <paramref name="done"/>; real HTTP takes real time.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var elapsed = Stopwatch.StartNew();
        while (!done())
        {
            if (elapsed.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException($"Still waiting for {what}; screen {Screen}, message '{Message}'.");
            Clock.Advance(1.0 / 60);
            Host.RunFrame();
            Thread.Sleep(1);
        }
        RunFrames(2);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Clock.Advance(1.0 / 60);
            Host.RunFrame();
        }
    }

    public void Dispose()
    {
        OfflineGameplay.instance?.DestroyView();
        TempGameManager.instance?.DestroyView();
        Ludo.Client.Rooms.Matchmaking.StaticProfilePicManager.instance?.DestroyView();
        Loggers.Dispose();
        CustomLogger.Configure(Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
    }
}

/// <summary>
/// The browser's part of the account sign-in, over plain HTTP: opens the stand-in's sign-in page with a loopback return
/// address, submits the account form, and reads the id token from the redirect the page answers with.
/// </summary>
public sealed class PageSignIn(string email, string name, string photoUrl = "") : IAccountSignIn
{
    public int Calls { get; private set; }

    public async Task<IdentityAnswer<AccountToken>> SignInAsync(Uri signInPage, AccountSignInConfiguration configuration, CancellationToken cancellation)
    {
        Calls++;
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        const string returnTo = "http://127.0.0.1:9/signed-in";
        using var page = await http.GetAsync($"{signInPage}?return_to={Uri.EscapeDataString(returnTo)}&state=s1", cancellation);
        if (page.StatusCode != HttpStatusCode.OK) return IdentityAnswer<AccountToken>.Faulted("page " + page.StatusCode);
        using var submitted = await http.PostAsync(signInPage, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["return_to"] = returnTo, ["state"] = "s1", ["email"] = email, ["name"] = name, ["photo_url"] = photoUrl,
        }), cancellation);
        if (submitted.StatusCode != HttpStatusCode.Found || submitted.Headers.Location is not { } back)
            return IdentityAnswer<AccountToken>.Faulted("sign-in page answered " + submitted.StatusCode);
        var token = Regex.Match(back.Query, "id_token=([^&]+)").Groups[1].Value;
        return IdentityAnswer<AccountToken>.Done(new AccountToken(Uri.UnescapeDataString(token), photoUrl));
    }
}

/// <summary>The photo "encoded": downloaded bytes as they are, a drawn avatar as a few marker bytes (no drawing headless).</summary>
public sealed class PassThroughEncoder : IPictureEncoder
{
    public static readonly byte[] DrawnAvatar = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0xFF, 0xD9];

    public byte[]? EncodeJpeg(Picture picture, int quality) => picture.Encoded ?? (picture.Key is not null ? DrawnAvatar : null);
}
