/*
 * Turns float samples into a complete WAV file in memory: one array is allocated at its final
 * size, the header goes into the first 44 bytes at fixed offsets, and the samples follow. It keeps
 * no state, and multi-byte numbers are written little-endian whatever the machine's own byte
 * order.
 */
using System.Buffers.Binary;

namespace Ludo.Desktop.Audio;

/// <summary>Writes samples as a canonical RIFF/WAVE file: 16-bit PCM, one channel.</summary>
public static class WavEncoder
{
    public const int HeaderSize = 44;
    private const short PcmFormat = 1;
    private const short Channels = 1;
    private const short BitsPerSample = 16;

    /// <param name="samples">-1..1; values beyond are clipped.</param>
    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        const int blockAlign = Channels * BitsPerSample / 8;
        var dataSize = samples.Length * blockAlign;
        var bytes = new byte[HeaderSize + dataSize];
        var span = bytes.AsSpan();

        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own tag and size field, hence the minus 8: 100 samples give
        // 36 + 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderSize - 8 + dataSize);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], PcmFormat);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], BitsPerSample);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);

        for (var i = 0; i < samples.Length; i++)
        {
            // Clamping comes before scaling because 1.5 would become about 49150, too large for a
            // short. Scaling by 32767 maps -1 to -32767.
            var value = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderSize + (i * 2))..], (short)MathF.Round(value * short.MaxValue));
        }

        return bytes;
    }
}
