using Ludo.Engine.Platform;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;

namespace Ludo.Desktop.Audio;

/// <summary>
/// Plays the game's clips through raylib. Without a sound device (a server, a container) it
/// stays silent and every call does nothing. Call it from the window's thread, and
/// <see cref="Update"/> once a frame so loops keep going.
/// </summary>
public sealed class RaylibAudioPlayer : IAudioPlayer, IDisposable
{
    /// <summary>How many copies of one clip may sound at once (fast steps, repeated clicks).</summary>
    public const int VoicesPerClip = 4;

    private readonly Dictionary<string, ClipVoices> _clips = new();
    private readonly HashSet<string> _looping = new();
    private readonly HashSet<string> _reportedUnknown = new();
    private readonly ILogger _log;
    private readonly bool _ownsDevice;
    private float _volume = 1f;
    private bool _muted;
    private bool _disposed;

    /// <summary>Opens the sound device and loads the clips made by <see cref="ClipSynth"/>, the menu's music included.</summary>
    public RaylibAudioPlayer(ILogger? log = null)
        : this(ClipSynth.CreateAllWithMusic(), log)
    {
    }

    /// <param name="clips">WAV files by clip name.</param>
    public RaylibAudioPlayer(IReadOnlyDictionary<string, byte[]> clips, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(clips);
        _log = log ?? NullLogger.Instance;

        // Another owner may have opened the device already; only the one who opened it closes it.
        var alreadyOpen = Raylib.IsAudioDeviceReady();
        if (!alreadyOpen)
        {
            Raylib.InitAudioDevice();
        }

        IsReady = Raylib.IsAudioDeviceReady();
        _ownsDevice = IsReady && !alreadyOpen;
        if (!IsReady)
        {
            _log.LogWarning("No sound device is ready; the game plays silently.");
            return;
        }

        foreach (var (name, wav) in clips)
        {
            if (Load(name, wav) is { } voices)
            {
                _clips[name] = voices;
            }
        }
        ApplyVolume();
        _log.LogInformation("Sound ready with {Count} clips.", _clips.Count);
    }

    public bool IsReady { get; private set; }

    public float MasterVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            ApplyVolume();
        }
    }

    public IReadOnlyCollection<string> Clips => _clips.Keys;

    public void PlayOneShot(string clip)
    {
        if (Voices(clip) is { } voices)
        {
            Raylib.PlaySound(voices.NextOneShot());
        }
    }

    public void PlayLoop(string clip)
    {
        if (Voices(clip) is { } voices && _looping.Add(clip))
        {
            Raylib.PlaySound(voices.Loop);
        }
    }

    public void StopLoop(string clip)
    {
        if (_looping.Remove(clip) && _clips.TryGetValue(clip, out var voices))
        {
            Raylib.StopSound(voices.Loop);
        }
    }

    /// <summary>Restarts loops that reached their end. A loop may lag by one frame between repeats.</summary>
    public void Update()
    {
        if (!IsReady)
        {
            return;
        }

        foreach (var clip in _looping)
        {
            var loop = _clips[clip].Loop;
            if (!Raylib.IsSoundPlaying(loop))
            {
                Raylib.PlaySound(loop);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        // Aliases share their source's samples, so they go first.
        foreach (var voices in _clips.Values)
        {
            voices.Unload();
        }
        _clips.Clear();
        _looping.Clear();
        IsReady = false;
        if (_ownsDevice)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private ClipVoices? Voices(string clip)
    {
        if (!IsReady)
        {
            return null;
        }

        if (_clips.TryGetValue(clip, out var voices))
        {
            return voices;
        }

        if (_reportedUnknown.Add(clip))
        {
            _log.LogWarning("No sound clip named '{Clip}'.", clip);
        }
        return null;
    }

    private ClipVoices? Load(string name, byte[] wav)
    {
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        if (!Raylib.IsWaveValid(wave))
        {
            _log.LogWarning("Sound clip '{Clip}' is not a readable WAV file.", name);
            return null;
        }

        var source = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(source))
        {
            _log.LogWarning("Sound clip '{Clip}' could not be loaded.", name);
            return null;
        }

        var oneShots = new Sound[VoicesPerClip];
        for (var i = 0; i < oneShots.Length; i++)
        {
            oneShots[i] = Raylib.LoadSoundAlias(source);
        }
        return new ClipVoices(source, oneShots);
    }

    private void ApplyVolume()
    {
        if (IsReady)
        {
            Raylib.SetMasterVolume(_muted ? 0f : _volume);
        }
    }

    /// <summary>One loaded clip: its source sound, kept for looping, and aliases that may overlap.</summary>
    private sealed class ClipVoices(Sound source, Sound[] oneShots)
    {
        private int _next;

        public Sound Loop => source;

        /// <summary>A voice that is free, or else the one started longest ago.</summary>
        public Sound NextOneShot()
        {
            for (var i = 0; i < oneShots.Length; i++)
            {
                var candidate = (_next + i) % oneShots.Length;
                if (!Raylib.IsSoundPlaying(oneShots[candidate]))
                {
                    _next = (candidate + 1) % oneShots.Length;
                    return oneShots[candidate];
                }
            }

            var oldest = oneShots[_next];
            _next = (_next + 1) % oneShots.Length;
            return oldest;
        }

        public void Unload()
        {
            foreach (var alias in oneShots)
            {
                Raylib.UnloadSoundAlias(alias);
            }
            Raylib.UnloadSound(source);
        }
    }
}
