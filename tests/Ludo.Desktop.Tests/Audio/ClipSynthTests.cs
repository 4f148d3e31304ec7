/*
 * Checks the synthesized sound clips by parsing their WAV bytes with WavFile and measuring the
 * samples. Two theories run once for each name in SoundNames.All and cover format, length, level
 * and quiet edges; further tests compare clips with one another, follow the pitch of three melodic
 * clips through Power, and examine the menu music. Nothing here opens a sound device.
 */
using Ludo.Client.Common;
using Ludo.Desktop.Audio;

namespace Ludo.Desktop.Tests.Audio;

public sealed class ClipSynthTests
{
    // -3 dBFS and -30 dBFS of a 16-bit full scale.
    private const int LoudestAllowed = 23197;
    /// <summary>
    /// 32767 × 10^(-30/20) is about 1036; the upper limit is 32767 × 10^(-3/20), about 23197.
    /// </summary>
    private const int QuietestPeak = 1036;

    public static TheoryData<string> Clips => new(SoundNames.All);

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_is_a_short_mono_16_bit_wav_within_the_level_limits(string clip)
    {
        var wav = WavFile.Parse(ClipSynth.Create(clip)!);

        // One channel of 16 bits makes 2 bytes a frame, and 44100 frames a second make 88200
        // bytes.
        Assert.Equal((1, 1, 44100, 88200, 2, 16), (wav.Format, wav.Channels, wav.SampleRate, wav.ByteRate, wav.BlockAlign, wav.BitsPerSample));
        Assert.InRange(wav.Seconds, 0.030, 0.600);
        Assert.InRange(wav.Peak, QuietestPeak, LoudestAllowed);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Each_clip_starts_and_ends_in_silence_so_it_does_not_click(string clip)
    {
        var wav = WavFile.Parse(ClipSynth.Create(clip)!);
        var edge = wav.SampleRate / 4000;

        Assert.Equal(0, wav.Samples[0]);
        Assert.Equal(0, wav.Samples[^1]);
        // The first and last quarter millisecond are still ramping: far below the clip's peak.
        Assert.True(wav.Rms(0, edge) < wav.Peak * 0.05, "hard onset");
        Assert.True(wav.Rms(wav.Samples.Length - edge, edge) < wav.Peak * 0.05, "cut-off ending");
    }

    [Fact]
    public void Every_game_clip_is_made_and_no_two_sound_alike()
    {
        var all = ClipSynth.CreateAll();

        Assert.Equal(SoundNames.All.Order(), all.Keys.Order());
        var samples = all.ToDictionary(pair => pair.Key, pair => WavFile.Parse(pair.Value).Samples);
        foreach (var a in SoundNames.All)
        {
            // The ordinal comparison takes each pair once and skips a clip against itself, which
            // would be equal.
            foreach (var b in SoundNames.All.Where(b => string.CompareOrdinal(a, b) < 0))
            {
                Assert.False(samples[a].AsSpan().SequenceEqual(samples[b]), $"{a} and {b} are the same sound");
            }
        }
        Assert.Null(ClipSynth.Create("no such clip"));
    }

    [Theory]
    [InlineData(SoundNames.ReachedHome, 0.02, 523.25, 0.30, 1046.5)] // the arpeggio climbs an octave
    [InlineData(SoundNames.MyTurn, 0.02, 783.99, 0.25, 1046.5)] // the chime's second note is higher
    [InlineData(SoundNames.PawnKickedOut, 0.09, 600, 0.40, 250)] // the capture's tone falls
    public void The_melodic_clips_move_the_way_they_should(string clip, double earlyAt, double earlyHz, double lateAt, double lateHz)
    {
        var wav = WavFile.Parse(ClipSynth.Create(clip)!);
        // A twentieth of a second, 2205 samples at 44100 Hz; a clip must last at least this long
        // after its late position, or AsSpan throws.
        var window = wav.SampleRate / 20;
        var early = wav.Samples.AsSpan((int)(earlyAt * wav.SampleRate), window);
        var late = wav.Samples.AsSpan((int)(lateAt * wav.SampleRate), window);

        // Both pitches are measured in the same window, so the clip's loudness there cancels out;
        // a power ratio of 4 is an amplitude ratio of 2.
        Assert.True(Power(early, earlyHz, wav.SampleRate) > 4 * Power(early, lateHz, wav.SampleRate), "early pitch");
        Assert.True(Power(late, lateHz, wav.SampleRate) > 4 * Power(late, earlyHz, wav.SampleRate), "late pitch");
    }

    // Goertzel: the strength of one frequency in a stretch of samples.
    private static double Power(ReadOnlySpan<short> samples, double hz, int sampleRate)
    {
        // Each step feeds back the last two values, so energy at hz builds up while other
        // frequencies largely cancel.
        var coefficient = 2 * Math.Cos(2 * Math.PI * hz / sampleRate);
        double previous = 0, beforePrevious = 0;
        foreach (var sample in samples)
        {
            var current = sample + (coefficient * previous) - beforePrevious;
            beforePrevious = previous;
            previous = current;
        }
        // Squared magnitude without phase, not divided by the length, so only windows of equal
        // length compare.
        return (previous * previous) + (beforePrevious * beforePrevious) - (coefficient * previous * beforePrevious);
    }

    [Fact]
    public void The_menu_music_is_a_long_quiet_loop_that_has_died_away_before_its_seam()
    {
        var music = WavFile.Parse(ClipSynth.BackgroundMusic());
        var loudestEffect = SoundNames.All.Max(clip => WavFile.Parse(ClipSynth.Create(clip)!).Peak);
        var tail = music.SampleRate / 20;

        Assert.InRange(music.Seconds, 6, 12);
        Assert.InRange(music.Peak, QuietestPeak, loudestEffect);
        // Looped, the end meets the start: both quiet, so the seam makes no click.
        Assert.True(music.Rms(music.Samples.Length - tail, tail) < music.Peak * 0.02, "the loop's end still sounds");
        // Made twice and compared byte by byte, so synthesis has to give the same result on each
        // call.
        Assert.Equal(ClipSynth.CreateAllWithMusic()[SoundNames.BackgroundMusic], ClipSynth.BackgroundMusic());
    }
}
