/*
 * Encodes pictures as PNG in memory and draws the demo banners and default avatar with it.
 * DemoPictures passes Encode a function that gives the colour of one pixel; Encode gathers the
 * rows, compresses them and writes the chunks, each closed by a checksum from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Ludo.Backend.Seed;

/// <summary>Writes 8-bit RGB pictures as PNG files, enough for the pictures the backend makes itself.</summary>
internal static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, Func<int, int, (byte R, byte G, byte B)> pixel)
    {
        // Each row takes one filter byte plus three bytes per pixel: a 640×240 picture needs 240 ×
        // 1921 = 461,040 bytes.
        var raw = new byte[height * (width * 3 + 1)];
        var offset = 0;
        for (var y = 0; y < height; y++)
        {
            raw[offset++] = 0; // no filter
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = pixel(x, y);
                raw[offset++] = r;
                raw[offset++] = g;
                raw[offset++] = b;
            }
        }

        using var output = new MemoryStream();
        output.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // Bytes 10 to 12 stay zero: standard compression, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // RGB
        WriteChunk(output, "IHDR", header);
        using (var compressed = new MemoryStream())
        {
            // The zlib stream must be disposed before the bytes are taken, because disposal writes
            // the last block and checksum.
            using (var zlib = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                zlib.Write(raw);
            }
            WriteChunk(output, "IDAT", compressed.ToArray());
        }
        WriteChunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data. PNG wants both
    /// big-endian.
    /// </summary>
    private static void WriteChunk(Stream output, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        output.Write(number);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        var crc = 0xFFFFFFFFu;
        foreach (var value in typeBytes.Concat(data))
        {
            crc = CrcTable[(crc ^ value) & 0xFF] ^ (crc >> 8);
        }
        BinaryPrimitives.WriteUInt32BigEndian(number, crc ^ 0xFFFFFFFFu);
        output.Write(number);
    }

    /// <summary>
    /// Each entry is the checksum step for one byte value, worked out bit by bit. For 128, seven
    /// shifts leave 1 and the eighth gives 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }
}

/// <summary>The pictures of the demo data: banners in the board's four colours and the default avatar.</summary>
internal static class DemoPictures
{
    private static readonly (byte R, byte G, byte B)[] Colours =
    [
        (0xD3, 0x2F, 0x2F), (0x38, 0x8E, 0x3C), (0xF9, 0xA8, 0x25), (0x19, 0x76, 0xD2),
    ];

    /// <summary>
    /// Drawn once and handed out as the same array, so callers must not change it. The body circle
    /// reaches below row 127 and is cut off by the edge.
    /// </summary>
    public static byte[] DefaultAvatar { get; } = PngWriter.Encode(128, 128, (x, y) =>
    {
        var dx = x - 64;
        var head = dx * dx + (y - 48) * (y - 48) < 24 * 24;
        var body = dx * dx + (y - 120) * (y - 120) < 44 * 44;
        return head || body ? ((byte)0xF5, (byte)0xF5, (byte)0xF5) : ((byte)0x60, (byte)0x7D, (byte)0x8B);
    });

    /// <summary>A 640×240 banner: a gradient of one colour with a row of four pawn-coloured discs.</summary>
    public static byte[] Banner(int index)
    {
        // Wraps round, so index 4 gets the first colour again; a negative index would throw.
        var main = Colours[index % Colours.Length];
        return PngWriter.Encode(640, 240, (x, y) =>
        {
            for (var i = 0; i < 4; i++)
            {
                // Centres lie at 200, 280, 360 and 440, symmetrical about the middle column 320.
                var cx = 200 + i * 80;
                if ((x - cx) * (x - cx) + (y - 120) * (y - 120) < 28 * 28)
                {
                    return Colours[i];
                }
            }
            // Runs from 0.55 at the left edge to just under 1 at the right, so no channel can
            // exceed its base colour or overflow a byte.
            var shade = 0.55 + 0.45 * x / 640.0;
            // Diagonal bands 24 wide: x + y = 23 is full brightness, 24 starts a dimmer band.
            var stripe = (x + y) / 24 % 2 == 0 ? 1.0 : 0.92;
            return ((byte)(main.R * shade * stripe), (byte)(main.G * shade * stripe), (byte)(main.B * shade * stripe));
        });
    }
}
