using System.Numerics;
using Raylib_cs;

namespace Ludo.Desktop.Text;

/// <summary>A cached label texture and how to place it (see <see cref="RasterizedText"/>).</summary>
/// <param name="Texture">White on transparent; owned by the cache, so never unload it.</param>
/// <param name="Padding">Transparent margin on each side around the layout box.</param>
/// <param name="Size">The layout box, as measured.</param>
/// <param name="Baseline">Y of the first baseline in texture pixels.</param>
public readonly record struct TextLabel(Texture2D Texture, int Padding, Vector2 Size, float Baseline)
{
    /// <summary>Where to draw the texture so the layout box's top-left lands on <paramref name="topLeft"/>.</summary>
    public Vector2 TexturePositionFor(Vector2 topLeft) => topLeft - new Vector2(Padding);
}
