using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Ludo.Rules.Dice;

/// <summary>
/// The room's dice: roll <c>k</c> of a match is drawn from a secret seed with HMAC-SHA256 over <c>k</c>, so nobody who
/// lacks the seed can foresee a roll, and anybody who has it afterwards can check every one. The room publishes
/// <see cref="Commit"/> of the seed when the match starts and reveals the seed when it ends.
/// </summary>
public static class FairDice
{
    /// <summary>Bytes of a seed.</summary>
    public const int SeedBytes = 32;

    // 252 = 6 × 42: a byte below it maps to 1–6 with equal chance; the four above it are skipped.
    private const int Unbiased = 252;

    /// <summary>A fresh secret seed from the system's cryptographic generator.</summary>
    public static byte[] NewSeed() => RandomNumberGenerator.GetBytes(SeedBytes);

    /// <summary>The public commitment to a seed: its SHA-256, lower-case hex.</summary>
    public static string Commit(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>
    /// Roll <paramref name="k"/> (0 for the match's first) of the seed: HMAC-SHA256 keyed by the seed over the 8-byte
    /// big-endian <paramref name="k"/> and a 4-byte big-endian block number (0 first); the first byte of the MAC below 252
    /// gives <c>byte % 6 + 1</c>. A block whose 32 bytes are all 252 or above (about one in 10^57) goes on to block 1.
    /// </summary>
    public static int Roll(ReadOnlySpan<byte> seed, long k)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(k);
        Span<byte> message = stackalloc byte[12];
        Span<byte> mac = stackalloc byte[32];
        BinaryPrimitives.WriteInt64BigEndian(message, k);
        for (var block = 0; ; block++)
        {
            BinaryPrimitives.WriteInt32BigEndian(message[8..], block);
            HMACSHA256.HashData(seed, message, mac);
            foreach (var b in mac)
                if (b < Unbiased) return b % 6 + 1;
        }
    }

    /// <summary>The seed in a log's hex text, or null when it is not 32 bytes of hex.</summary>
    public static byte[]? ParseSeed(string? hex)
    {
        if (hex is null || hex.Length != SeedBytes * 2) return null;
        try
        {
            return Convert.FromHexString(hex);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
