using Ludo.Client.Common;

namespace Ludo.Desktop.Audio;

/// <summary>
/// The game's sound clips, made in code so the desktop ships no audio files: each a short
/// 16-bit mono WAV at 44.1 kHz. Quiet events (steps, buttons) sit lower than the big ones.
/// </summary>
public static class ClipSynth
{
    public const int SampleRate = 44100;

    // Note pitches in Hz.
    private const double A4 = 440.00, B4 = 493.88, C5 = 523.25, D5 = 587.33, E5 = 659.26, F5 = 698.46, G5 = 783.99, C6 = 1046.50;

    private static readonly Dictionary<string, Func<byte[]>> Recipes = new()
    {
        [SoundNames.DicePressed] = DiceRattle,
        [SoundNames.PawnClicked] = Pop,
        [SoundNames.InBetweenMovement] = Tick,
        [SoundNames.PawnKickedOut] = Capture,
        [SoundNames.ReachedHome] = HomeArpeggio,
        [SoundNames.MyTurn] = TwoNoteChime,
        [SoundNames.OpponentTurn] = SoftNote,
        [SoundNames.ButtonClick] = Click,
    };

    /// <summary>The WAV bytes of a clip, or null for a name the game does not use.</summary>
    public static byte[]? Create(string clip) => Recipes.TryGetValue(clip, out var recipe) ? recipe() : null;

    /// <summary>Every clip of <see cref="SoundNames.All"/> by name.</summary>
    public static IReadOnlyDictionary<string, byte[]> CreateAll() =>
        SoundNames.All.ToDictionary(name => name, name => Recipes[name]());

    /// <summary>The effects and the menu's background music.</summary>
    public static IReadOnlyDictionary<string, byte[]> CreateAllWithMusic()
    {
        var clips = SoundNames.All.ToDictionary(name => name, name => Recipes[name]());
        clips[SoundNames.BackgroundMusic] = BackgroundMusic();
        return clips;
    }

    /// <summary>
    /// Eight seconds of soft bells over a slow bass, four chords of two bars each, made to loop: every note has died
    /// away before the end, so the seam is silent. Quiet, so the effects stay above it.
    /// </summary>
    public static byte[] BackgroundMusic()
    {
        const double beat = 0.5;
        double[][] chords =
        [
            [C5, E5, G5, E5], [A4, C5, E5, C5], [A4, C5, F5, C5], [B4, D5, G5, D5],
        ];
        double[] bass = [130.81, 110.00, 87.31, 98.00];
        var clip = new ClipBuilder(8.0, SampleRate);
        for (var bar = 0; bar < chords.Length; bar++)
        {
            var start = bar * 4 * beat;
            clip.Tone(start, 1.8, bass[bar], bass[bar], 0.45, 0.05, [(1, 1), (2, 0.2)]);
            for (var step = 0; step < 4; step++)
                clip.Tone(start + step * beat, 0.45, chords[bar][step], chords[bar][step], 0.6, 0.01, ClipBuilder.Bell);
        }
        return clip.ToWav(-18);
    }

    // Wooden clicks that come closer together and fade, like a die settling on a board.
    private static byte[] DiceRattle()
    {
        (double Time, double Level, double Pitch)[] hits =
        [
            (0.000, 1.00, 2100), (0.052, 0.80, 1750), (0.098, 0.90, 2300), (0.150, 0.62, 1900),
            (0.205, 0.70, 2450), (0.262, 0.45, 2000), (0.315, 0.32, 2200),
        ];
        var clip = new ClipBuilder(0.40, SampleRate, noiseSeed: 0xD1CE);
        foreach (var (time, level, pitch) in hits)
        {
            clip.Noise(time, 0.022, level, 1200, 6500)
                .Tone(time, 0.035, pitch, pitch * 0.92, level * 0.18, 0.0008, ClipBuilder.Hollow);
        }
        return clip.ToWav(-6);
    }

    private static byte[] Pop() =>
        new ClipBuilder(0.10, SampleRate)
            .Tone(0, 0.10, 900, 340, 1, 0.002, [(1, 1), (2, 0.15)])
            .ToWav(-8);

    private static byte[] Tick() =>
        new ClipBuilder(0.045, SampleRate, noiseSeed: 0x71C)
            .Tone(0, 0.045, 1500, 1300, 1, 0.001)
            .Noise(0, 0.012, 0.5, 2500, 9000)
            .ToWav(-11);

    // A low thud under a tone falling more than an octave.
    private static byte[] Capture() =>
        new ClipBuilder(0.52, SampleRate, noiseSeed: 0xCA97)
            .Tone(0, 0.20, 150, 48, 1, 0.003)
            .Noise(0, 0.07, 0.8, 50, 450)
            .Tone(0.07, 0.45, 620, 196, 0.5, 0.012, ClipBuilder.Hollow)
            .ToWav(-4);

    private static byte[] HomeArpeggio()
    {
        var clip = new ClipBuilder(0.58, SampleRate);
        double[] notes = [C5, E5, G5, C6];
        for (var i = 0; i < notes.Length; i++)
        {
            var last = i == notes.Length - 1;
            clip.Tone(i * 0.085, last ? 0.325 : 0.26, notes[i], notes[i], last ? 1.0 : 0.8, 0.004, ClipBuilder.Bell);
        }
        return clip.ToWav(-4);
    }

    private static byte[] TwoNoteChime() =>
        new ClipBuilder(0.50, SampleRate)
            .Tone(0, 0.32, G5, G5, 0.85, 0.004, ClipBuilder.Bell)
            .Tone(0.13, 0.37, C6, C6, 1, 0.004, ClipBuilder.Bell)
            .ToWav(-5);

    // Softer attack and lower pitch than my turn's chime: informative, not a call to act.
    private static byte[] SoftNote() =>
        new ClipBuilder(0.34, SampleRate)
            .Tone(0, 0.34, A4, A4, 1, 0.018, [(1, 1), (2, 0.12)])
            .ToWav(-9);

    private static byte[] Click() =>
        new ClipBuilder(0.035, SampleRate, noiseSeed: 0xC11C)
            .Noise(0, 0.006, 1, 3000, 11000)
            .Tone(0, 0.035, 2600, 2200, 0.45, 0.0006)
            .ToWav(-13);
}
