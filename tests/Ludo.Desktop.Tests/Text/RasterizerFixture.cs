/*
 * Loads the fonts and one TextRasterizer for the test classes that join the collection, and
 * records the family names they compare against.
 */
using Ludo.Desktop.Text;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Text;

/// <summary>One rasterizer on this machine's fonts, shared because loading faces is the slow part.</summary>
public sealed class RasterizerFixture : IDisposable
{
    public RasterizerFixture()
    {
        Fonts = FontLocator.Shared.Locate();
        Rasterizer = new TextRasterizer(Fonts);
        // These faces are opened only to read their names and are closed when the constructor
        // ends; the rasterizer does not use them.
        using var latin = SKTypeface.FromFile(Fonts.Latin);
        using var devanagari = SKTypeface.FromFile(Fonts.Devanagari);
        LatinFamily = latin.FamilyName;
        DevanagariFamily = devanagari.FamilyName;
    }

    public FontFiles Fonts { get; }

    public TextRasterizer Rasterizer { get; }

    public string LatinFamily { get; }

    public string DevanagariFamily { get; }

    /// <summary>
    /// The fixture owns the rasterizer, so tests must not dispose it; xUnit calls this once the
    /// collection has finished.
    /// </summary>
    public void Dispose() => Rasterizer.Dispose();
}

/// <summary>
/// Classes join by naming this collection in their attribute, and xUnit then runs them one after
/// another instead of in parallel.
/// </summary>
[CollectionDefinition(Name)]
public sealed class RasterizerCollection : ICollectionFixture<RasterizerFixture>
{
    public const string Name = "rasterizer";
}
