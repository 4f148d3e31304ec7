using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Keeps the screen from going idle while asked: an idle inhibitor held by <c>systemd-inhibit --what=idle</c> around a
/// child that waits until it is ended. Where the desktop offers no such call, the log says so once and nothing else happens.
/// </summary>
public sealed class IdleInhibitor(ILogger log, string command = IdleInhibitor.DefaultCommand) : IDisposable
{
    public const string DefaultCommand = "systemd-inhibit";

    private Process? _holder;
    private bool _unavailableLogged;

    public bool IsHeld => _holder is { HasExited: false };

    public void Hold()
    {
        if (IsHeld) return;
        var start = new ProcessStartInfo(command)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            ArgumentList = { "--what=idle", "--who=Ludo", "--why=A match is being played", "--mode=block", "cat" },
        };
        try
        {
            _holder = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _holder = null;
            if (!_unavailableLogged) log.LogInformation("Keeping the screen awake is not offered here ({Command}: {Error}); the screen may sleep", command, e.Message);
            _unavailableLogged = true;
            return;
        }
        // The inhibitor lives as long as the child: "cat" waits on its input until Release closes it.
        if (_holder is null || _holder.WaitForExit(200))
        {
            if (!_unavailableLogged) log.LogInformation("Keeping the screen awake is not offered here ({Command} ended at once); the screen may sleep", command);
            _unavailableLogged = true;
            _holder?.Dispose();
            _holder = null;
            return;
        }
        log.LogInformation("Screen kept awake (idle inhibited)");
    }

    public void Release()
    {
        if (_holder is null) return;
        try
        {
            _holder.StandardInput.Close();
            if (!_holder.WaitForExit(1000)) _holder.Kill();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Win32Exception)
        {
            // Already gone.
        }
        _holder.Dispose();
        _holder = null;
    }

    public void Dispose() => Release();
}
