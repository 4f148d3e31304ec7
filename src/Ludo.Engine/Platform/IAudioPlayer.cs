namespace Ludo.Engine.Platform;

/// <summary>Plays the game's sound clips by name. Without a sound device every call does nothing.</summary>
public interface IAudioPlayer
{
    /// <summary>False when no sound device is ready; playing is then silent.</summary>
    bool IsReady { get; }

    /// <summary>0..1, applied to every clip.</summary>
    float MasterVolume { get; set; }

    bool Muted { get; set; }

    void PlayOneShot(string clip);
    void PlayLoop(string clip);
    void StopLoop(string clip);

    /// <summary>Names of the clips this player can play.</summary>
    IReadOnlyCollection<string> Clips { get; }
}

/// <summary>Silence: for headless runs, and where no sound device exists.</summary>
public sealed class SilentAudioPlayer : IAudioPlayer
{
    private readonly List<string> _played = new();

    public bool IsReady => false;
    public float MasterVolume { get; set; } = 1f;
    public bool Muted { get; set; }
    public IReadOnlyCollection<string> Clips => Array.Empty<string>();

    /// <summary>What was asked to play, in order; tests read it.</summary>
    public IReadOnlyList<string> Played => _played;

    public void PlayOneShot(string clip) => _played.Add(clip);
    public void PlayLoop(string clip) => _played.Add(clip);
    public void StopLoop(string clip) { }
}
