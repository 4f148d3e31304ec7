using Ludo.Client.Common;
using SkiaSharp;

namespace Ludo.Desktop.Pictures;

/// <summary>
/// The game's named pictures ("dice/5", "dice/idle", "avatar/3", "emoji/smile"), drawn in code
/// as 128×128 PNGs on first use and kept. Names it does not know give null.
/// Safe to call from several threads.
/// </summary>
public sealed class GamePictures
{
    public const int Size = PictureRenderer.Size;

    private static readonly Dictionary<string, Action<SKCanvas>> Painters = BuildPainters();

    private readonly Dictionary<string, byte[]> _cache = new();
    private readonly Lock _gate = new();

    /// <summary>Every name this source can draw.</summary>
    public static IReadOnlyCollection<string> Names => Painters.Keys;

    /// <summary>PNG bytes of the named picture, or null when there is no such picture.</summary>
    public byte[]? Get(string name)
    {
        if (!Painters.TryGetValue(name, out var paint))
        {
            return null;
        }

        lock (_gate)
        {
            if (!_cache.TryGetValue(name, out var png))
            {
                png = PictureRenderer.RenderPng(paint);
                _cache[name] = png;
            }
            return png;
        }
    }

    private static Dictionary<string, Action<SKCanvas>> BuildPainters()
    {
        var painters = new Dictionary<string, Action<SKCanvas>>(StringComparer.Ordinal);
        for (var value = 1; value <= 6; value++)
        {
            var face = value;
            painters[PictureNames.DiceFace(face)] = canvas => DiePainter.Face(canvas, face);
        }
        painters[PictureNames.DiceIdle] = DiePainter.Idle;

        for (var index = 0; index < Math.Min(PictureNames.AvatarCount, AvatarPainter.Count); index++)
        {
            var avatar = index;
            painters[PictureNames.Avatar(avatar)] = canvas => AvatarPainter.Draw(canvas, avatar);
        }

        painters[PictureNames.AvatarPlaceholder] = AvatarPainter.Placeholder;

        foreach (var emoji in PictureNames.EmojiNames.Intersect(EmojiPainter.Names))
        {
            painters[PictureNames.Emoji(emoji)] = canvas => EmojiPainter.Draw(canvas, emoji);
        }
        return painters;
    }
}
