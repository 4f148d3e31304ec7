using System.Runtime.InteropServices;

namespace Ludo.Desktop.Tests.Audio;

/// <summary>
/// Points ALSA's default device at its null sink while alive, so the sound path can run on a
/// machine without a sound card. ALSA reads the native environment, which
/// Environment.SetEnvironmentVariable does not change, hence setenv.
/// </summary>
internal sealed class NullSoundDevice : IDisposable
{
    private const string Variable = "ALSA_CONFIG_PATH";
    private const string SystemConfig = "/usr/share/alsa/alsa.conf";

    private readonly string? _previous;
    private readonly string _folder;

    public NullSoundDevice()
    {
        _previous = Marshal.PtrToStringUTF8(getenv(Variable));
        _folder = Directory.CreateTempSubdirectory("null-sound-").FullName;
        var config = Path.Combine(_folder, "asound.conf");
        File.WriteAllText(config, $"<{SystemConfig}>\npcm.!default {{ type null }}\nctl.!default {{ type hw card 0 }}\n");
        _ = setenv(Variable, config, 1);
    }

    /// <summary>Whether ALSA is installed at all; without it no device can be made ready.</summary>
    public static bool AlsaIsInstalled =>
        File.Exists(SystemConfig) && NativeLibrary.TryLoad("libasound.so.2", out var handle) && Release(handle);

    public void Dispose()
    {
        _ = _previous is null ? unsetenv(Variable) : setenv(Variable, _previous, 1);
        Directory.Delete(_folder, recursive: true);
    }

    private static bool Release(IntPtr handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern IntPtr getenv(string name);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int unsetenv(string name);
}
