using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Ludo.Engine.Platform;
using Ludo.Engine.Timing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>
/// The device services of a desktop window. There is no motor, so a vibration becomes a short
/// visual cue the app draws; sharing puts the text on the clipboard; links go to xdg-open.
/// The app calls <see cref="Poll"/> once a frame and stops its loop when <see cref="QuitRequested"/>.
/// </summary>
public sealed class DesktopDevice : IDeviceServices
{
    /// <summary>How long the cue of one vibration takes to fade out.</summary>
    public const double VibrationSeconds = 0.3;

    // Asking the system for its interfaces reads several files; the answer is kept this long.
    private const double NetworkCheckInterval = 2.0;

    private static readonly string[] LinkSchemes = [Uri.UriSchemeHttp, Uri.UriSchemeHttps, Uri.UriSchemeMailto];

    private readonly IClock _clock;
    private readonly bool _backendIsLocal;
    private readonly ILogger _log;
    private readonly Action<string> _setClipboard;
    private readonly Func<bool> _anyInterfaceUp;
    private readonly Func<ProcessStartInfo, Process?> _start;
    private readonly IdleInhibitor? _idle;
    private bool _keepAwake;
    private bool _inBackground;
    private bool _networkUp;
    private double _networkCheckedAt = double.NegativeInfinity;

    /// <param name="clock">Times the vibration cue; the clock the app's frames use.</param>
    /// <param name="backend">The game's server; when it runs on this machine, no network is needed.</param>
    public DesktopDevice(IClock clock, Uri? backend, ILogger? log = null)
        : this(clock, backend, log, Raylib.SetClipboardText, AnyNetworkInterfaceUp, Process.Start)
    {
    }

    internal DesktopDevice(
        IClock clock, Uri? backend, ILogger? log,
        Action<string> setClipboard, Func<bool> anyInterfaceUp, Func<ProcessStartInfo, Process?> start)
    {
        _clock = clock;
        _backendIsLocal = backend is { IsAbsoluteUri: true, IsLoopback: true };
        _log = log ?? NullLogger.Instance;
        _setClipboard = setClipboard;
        _anyInterfaceUp = anyInterfaceUp;
        _start = start;
    }

    public event Action<bool>? BackgroundChanged;

    /// <summary>Game time of the last <see cref="Vibrate"/>; negative infinity before the first.</summary>
    public double LastVibrationTime { get; private set; } = double.NegativeInfinity;

    public bool QuitRequested { get; private set; }

    /// <summary>Held through the desktop's idle inhibitor where it offers one; the log says when it does not.</summary>
    public bool KeepAwake
    {
        get => _keepAwake;
        set
        {
            if (_keepAwake == value) return;
            _keepAwake = value;
            if (value) _idle?.Hold();
            else _idle?.Release();
        }
    }

    /// <summary>Set by the app: the inhibitor <see cref="KeepAwake"/> holds; none only remembers the wish.</summary>
    public IdleInhibitor? IdleInhibitor
    {
        get => _idle;
        init => _idle = value;
    }

    /// <summary>
    /// True when the game's server is on this machine, or when any network interface other than
    /// loopback is up. It does not prove the server answers; the connection itself tells that.
    /// </summary>
    public bool IsNetworkReachable
    {
        get
        {
            if (_backendIsLocal)
            {
                return true;
            }

            var now = _clock.CurrentTime;
            if (!(now - _networkCheckedAt < NetworkCheckInterval))
            {
                _networkUp = _anyInterfaceUp();
                _networkCheckedAt = now;
            }
            return _networkUp;
        }
    }

    public void Vibrate() => LastVibrationTime = _clock.CurrentTime;

    /// <summary>1 right after a vibration, falling evenly to 0 over <see cref="VibrationSeconds"/>.</summary>
    public float VibrationStrength(double now)
    {
        var elapsed = Math.Max(0, now - LastVibrationTime);
        return (float)Math.Clamp(1 - (elapsed / VibrationSeconds), 0, 1);
    }

    /// <summary>Call once a frame with <c>Raylib.IsWindowMinimized()</c>; raises the event on each change.</summary>
    public void Poll(bool isMinimized)
    {
        if (isMinimized == _inBackground)
        {
            return;
        }

        _inBackground = isMinimized;
        BackgroundChanged?.Invoke(isMinimized);
    }

    public void Share(string text)
    {
        _setClipboard(text);
        _log.LogInformation("Shared text put on the clipboard ({Length} characters).", text.Length);
    }

    /// <summary>Opens web and mail links only, so no file or program on this machine is started by a link.</summary>
    public void OpenLink(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !LinkSchemes.Contains(uri.Scheme))
        {
            _log.LogWarning("Not opening '{Url}': only http, https and mailto links are opened.", url);
            return;
        }

        // No shell: the link is one argument, whatever characters it holds.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } };
        try
        {
            _start(start)?.Dispose();
        }
        catch (Exception error) when (error is Win32Exception or InvalidOperationException)
        {
            _log.LogWarning(error, "Could not open '{Url}' with xdg-open.", uri.AbsoluteUri);
        }
    }

    public void Quit() => QuitRequested = true;

    private static bool AnyNetworkInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(network =>
                network.NetworkInterfaceType != NetworkInterfaceType.Loopback && network.OperationalStatus == OperationalStatus.Up);
        }
        catch (NetworkInformationException)
        {
            // Cannot tell: let the game try, its connection reports the real failure.
            return true;
        }
    }
}
