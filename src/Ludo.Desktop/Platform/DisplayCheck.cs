using System.Runtime.InteropServices;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Tells whether an X display can be opened. Raylib's InitWindow crashes the process instead of
/// failing when there is none, so the app asks this first.
/// </summary>
public static partial class DisplayCheck
{
    private const string X11Library = "libX11.so.6";
    private const string Advice = "Run the game on a desktop session, or headless under 'xvfb-run -a' (Debian package xvfb).";

    public static bool HasUsableDisplay(out string reason) =>
        HasUsableDisplay(Environment.GetEnvironmentVariable, TryOpenDisplay, out reason);

    /// <param name="environment">Reads an environment variable.</param>
    /// <param name="tryOpen">Opens and closes the named X display; null on success, otherwise why not.</param>
    internal static bool HasUsableDisplay(Func<string, string?> environment, Func<string, string?> tryOpen, out string reason)
    {
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
                ? $"DISPLAY is not set, so there is no X display to open a window on. {Advice}"
                : $"This is a Wayland session without XWayland (DISPLAY is not set); the window needs X11. Enable XWayland or: {Advice}";
            return false;
        }

        var failure = tryOpen(display);
        if (failure is not null)
        {
            reason = $"{failure} {Advice}";
            return false;
        }

        reason = $"X display {display} is usable.";
        return true;
    }

    // The name is passed explicitly: libX11 reads the native environment, which
    // Environment.SetEnvironmentVariable does not change.
    internal static string? TryOpenDisplay(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"The X display '{display}' could not be opened.";
            }

            _ = XCloseDisplay(handle);
            return null;
        }
        catch (Exception error) when (error is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"The X11 client library ({X11Library}) is not installed: {error.Message}.";
        }
    }

    [LibraryImport(X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string displayName);

    [LibraryImport(X11Library)]
    private static partial int XCloseDisplay(IntPtr display);
}
