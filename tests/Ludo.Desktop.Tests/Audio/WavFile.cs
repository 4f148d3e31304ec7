/*
 * Parses WAV bytes for the sound tests and derives length, peak and loudness from the samples.
 * Parse accepts only a 44-byte header followed directly by data that runs to the end of the bytes,
 * and fails the running test through Assert on another layout; the format values are returned
 * unjudged for the caller to compare.
 */
using System.Buffers.Binary;
using System.Text;

namespace Ludo.Desktop.Tests.Audio;

/// <summary>A strict reader of the plain PCM WAV layout, written apart from the encoder.</summary>
internal sealed record WavFile(int Format, int Channels, int SampleRate, int ByteRate, int BlockAlign, int BitsPerSample, short[] Samples)
{
    /// <summary>
    /// Holds for mono, as each sample counts as one moment in time.
    /// </summary>
    public double Seconds => (double)Samples.Length / SampleRate;

    /// <summary>
    /// Widened to int because Math.Abs throws for the short -32768.
    /// </summary>
    public int Peak => Samples.Max(sample => Math.Abs((int)sample));

    public double Rms(int from, int count) =>
        Math.Sqrt(Samples.Skip(from).Take(count).Average(sample => (double)sample * sample));

    public static WavFile Parse(byte[] bytes)
    {
        Assert.True(bytes.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", Tag(bytes, 0));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVE", Tag(bytes, 8));
        Assert.Equal("fmt ", Tag(bytes, 12));
        // A 16-byte format chunk starting at 20 ends at 36, where the data tag is expected.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal("data", Tag(bytes, 36));
        var dataSize = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40));
        Assert.Equal(bytes.Length - 44, dataSize);

        var samples = new short[dataSize / 2];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + (2 * i)));
        }

        return new WavFile(
            Format: BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)),
            Channels: BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)),
            SampleRate: BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)),
            ByteRate: BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)),
            BlockAlign: BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)),
            BitsPerSample: BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)),
            Samples: samples);
    }

    private static string Tag(byte[] bytes, int offset) => Encoding.ASCII.GetString(bytes, offset, 4);
}
