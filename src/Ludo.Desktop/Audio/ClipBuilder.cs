namespace Ludo.Desktop.Audio;

/// <summary>
/// Mixes enveloped tones and filtered noise into one buffer, then scales it to a chosen peak.
/// Every voice starts from silence and ends in it, so no clip clicks at its edges.
/// </summary>
internal sealed class ClipBuilder
{
    /// <summary>Partials of a plain sine.</summary>
    public static readonly (double Multiple, double Level)[] Sine = [(1, 1)];

    /// <summary>A mellow, bell-like tone: the upper partials also die away sooner.</summary>
    public static readonly (double Multiple, double Level)[] Bell = [(1, 1), (2, 0.28), (3, 0.08), (4.2, 0.04)];

    /// <summary>Odd partials, close to a soft triangle wave.</summary>
    public static readonly (double Multiple, double Level)[] Hollow = [(1, 1), (3, 0.12), (5, 0.04)];

    private const double EdgeFade = 0.002;
    // exp(-6.9) ≈ 0.001: a voice decays by about 60 dB over its length.
    private const double DecayToSilence = 6.9;

    private readonly float[] _samples;
    private readonly int _sampleRate;
    private uint _noiseState;

    public ClipBuilder(double seconds, int sampleRate, uint noiseSeed = 0x9E3779B9)
    {
        _sampleRate = sampleRate;
        _samples = new float[(int)Math.Round(seconds * sampleRate)];
        _noiseState = noiseSeed == 0 ? 1u : noiseSeed;
    }

    /// <summary>A tone gliding exponentially from one pitch to another, struck at <paramref name="start"/>.</summary>
    public ClipBuilder Tone(double start, double length, double fromHz, double toHz, double level, double attack,
        (double Multiple, double Level)[]? partials = null)
    {
        partials ??= Sine;
        var phases = new double[partials.Length];
        ForEachSample(start, length, (index, t) =>
        {
            var pitch = fromHz * Math.Pow(toHz / fromHz, t / length);
            double sum = 0;
            for (var p = 0; p < partials.Length; p++)
            {
                phases[p] += 2 * Math.PI * pitch * partials[p].Multiple / _sampleRate;
                sum += partials[p].Level * Math.Sin(phases[p]) * Decay(t, length, attack, partials[p].Multiple);
            }
            _samples[index] += (float)(level * sum * Attack(t, attack) * Release(t, length));
        });
        return this;
    }

    /// <summary>A burst of white noise kept between two corner frequencies (one-pole filters).</summary>
    public ClipBuilder Noise(double start, double length, double level, double lowHz, double highHz)
    {
        var highPass = Math.Exp(-2 * Math.PI * lowHz / _sampleRate);
        var lowPass = 1 - Math.Exp(-2 * Math.PI * highHz / _sampleRate);
        double previousInput = 0, highPassed = 0, band = 0;
        ForEachSample(start, length, (index, t) =>
        {
            var input = NextNoise();
            highPassed = highPass * (highPassed + input - previousInput);
            previousInput = input;
            band += lowPass * (highPassed - band);
            _samples[index] += (float)(level * band * Attack(t, 0.001) * Decay(t, length, 0.001, 1) * Release(t, length));
        });
        return this;
    }

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="peakDbfs"/> and encodes it.</summary>
    public byte[] ToWav(double peakDbfs)
    {
        // A last fade over the clip's edges, whatever the voices did; before scaling, so the peak stays exact.
        var fade = (int)(EdgeFade * _sampleRate);
        for (var i = 0; i < fade && i < _samples.Length / 2; i++)
        {
            var ramp = (float)i / fade;
            _samples[i] *= ramp;
            _samples[^(i + 1)] *= ramp;
        }

        var peak = _samples.Max(MathF.Abs);
        if (peak > 0)
        {
            var gain = (float)(Math.Pow(10, peakDbfs / 20) / peak);
            for (var i = 0; i < _samples.Length; i++)
            {
                _samples[i] *= gain;
            }
        }

        return WavEncoder.Encode(_samples, _sampleRate);
    }

    private void ForEachSample(double start, double length, Action<int, double> write)
    {
        var first = (int)Math.Round(start * _sampleRate);
        var count = (int)Math.Round(length * _sampleRate);
        for (var n = 0; n < count && first + n < _samples.Length; n++)
        {
            if (first + n >= 0)
            {
                write(first + n, (double)n / _sampleRate);
            }
        }
    }

    // Raised cosine: no corner at the onset.
    private static double Attack(double t, double attack) =>
        t >= attack ? 1 : 0.5 - (0.5 * Math.Cos(Math.PI * t / attack));

    private static double Decay(double t, double length, double attack, double partial) =>
        t <= attack ? 1 : Math.Exp(-DecayToSilence * Math.Sqrt(partial) * (t - attack) / (length - attack));

    private static double Release(double t, double length) => Math.Clamp((length - t) / EdgeFade, 0, 1);

    private double NextNoise()
    {
        // xorshift32: the same noise on every run, so clips never change between builds.
        _noiseState ^= _noiseState << 13;
        _noiseState ^= _noiseState >> 17;
        _noiseState ^= _noiseState << 5;
        return (_noiseState / (double)uint.MaxValue * 2) - 1;
    }
}
