/*
 * Tests TextRasterizer on the machine's real fonts at two levels: ShapeLine, which gives runs with
 * glyphs and positions, and Rasterize, which gives the pixel buffer. Shaping tests compare glyph
 * ids and run boundaries; drawing tests use Ink or the raw bytes. The rasterizer belongs to the
 * shared fixture, and since fonts differ between machines, expectations are mostly relative rather
 * than fixed glyph numbers or widths.
 */
using Ludo.Desktop.Text;

namespace Ludo.Desktop.Tests.Text;

[Collection(RasterizerCollection.Name)]
public sealed class TextRasterizerTests(RasterizerFixture fixture)
{
    private const float Size = 32;
    private readonly TextRasterizer _rasterizer = fixture.Rasterizer;

    public static TheoryData<string, bool> Labels => new()
    {
        { "₹ 100", false },
        { "₹ 100", true },
        { "खेलें", false },
        { "खेलें", true },
        { "नमस्ते दुनिया", false },
        { "जीतें ₹ 500!", true },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void Draws_every_character_with_a_real_glyph_and_no_clipping(string text, bool bold)
    {
        // Glyphs from all runs are pooled, because a mixed label such as "जीतें ₹ 500!" takes them
        // from more than one font.
        var glyphs = _rasterizer.ShapeLine(text, Size, bold).Runs.SelectMany(run => run.Glyphs).ToList();
        Assert.NotEmpty(glyphs);
        Assert.DoesNotContain((ushort)0, glyphs); // glyph 0 is the missing-glyph box

        var image = _rasterizer.Rasterize(text, Size, bold);
        // Four bytes per pixel with no padding at the end of a row.
        Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);
        Assert.True(Ink.Total(image) > 0);
        Assert.True(Ink.BorderIsBlank(image), "ink reaches the edge of the buffer, so a glyph was clipped");
    }

    [Fact]
    public void Rupee_sign_is_drawn_rather_than_the_missing_glyph_box()
    {
        // A code point with no assigned character, so no font is expected to have a glyph for it.
        const string unassigned = "\u0378";
        var rupee = _rasterizer.Rasterize("₹", Size, bold: false);
        var missing = _rasterizer.Rasterize(unassigned, Size, bold: false);

        // Confirms that the reference image really shows glyph 0; otherwise differing from it
        // would say nothing about the rupee sign.
        Assert.Equal((ushort)0, _rasterizer.ShapeLine(unassigned, Size, bold: false).Runs.Single().Glyphs.Single());
        Assert.True(Ink.Total(rupee) > 0);
        // Width is compared along with the bytes, and only when both match is it the same picture.
        Assert.False(
            rupee.Width == missing.Width && rupee.Pixels.AsSpan().SequenceEqual(missing.Pixels),
            "the rupee sign came out as the missing-glyph box");
    }

    [Fact]
    public void Devanagari_is_shaped_rather_than_drawn_character_by_character()
    {
        var devanagari = fixture.Rasterizer.ShapeLine("क", Size, bold: false).Runs.Single();
        // The glyph of the bare consonant is the reference for finding it again inside the shaped
        // syllable below.
        var ka = devanagari.Glyphs.Single();

        // The i-matra is written after the consonant but drawn before it.
        var ki = _rasterizer.ShapeLine("कि", Size, bold: false).Runs.Single();
        Assert.Equal(2, ki.Glyphs.Length);
        // The consonant is written first yet comes second among the glyphs, because shaping
        // returns them in drawing order.
        Assert.Equal(ka, ki.Glyphs[1]);
        Assert.True(ki.Positions[1].X > ki.Positions[0].X);

        // क + virama + ष forms a conjunct: fewer glyphs than code points.
        var ksha = _rasterizer.ShapeLine("क्ष", Size, bold: false).Runs.Single();
        // Three code points go in; drawing them one by one would give three glyphs.
        Assert.True(ksha.Glyphs.Length < 3, $"क्ष gave {ksha.Glyphs.Length} glyphs");
    }

    [Fact]
    public void Splits_text_into_runs_by_script()
    {
        var runs = _rasterizer.ShapeLine("जीतें ₹ 500 नमस्ते दुनिया", Size, bold: false).Runs
            .Select(run => (run.Text, run.Face.Typeface.FamilyName))
            .ToList();

        // Spaces have no script of their own: those beside the rupee amount fall into the Latin
        // run, while the one between two Hindi words stays in their run and does not split it.
        Assert.Equal(
            [
                ("जीतें", fixture.DevanagariFamily),
                (" ₹ 500 ", fixture.LatinFamily),
                ("नमस्ते दुनिया", fixture.DevanagariFamily),
            ],
            runs);
    }

    [Fact]
    public void Runs_follow_each_other_along_the_line()
    {
        var line = _rasterizer.ShapeLine("₹ 100 जीतें", Size, bold: false);
        // The trailing space is included because it belongs to the Latin run, so this width is
        // where the Hindi run must begin.
        var latin = _rasterizer.ShapeLine("₹ 100 ", Size, bold: false);

        Assert.Equal(2, line.Runs.Count);
        // The tolerance absorbs float rounding when widths are added up.
        Assert.Equal(latin.Width, line.Runs[1].Positions[0].X, 0.01f);
        Assert.Equal(line.Width, _rasterizer.Measure("₹ 100 जीतें", Size, bold: false).X, 0.01f);
    }

    [Theory]
    [InlineData("Play")]
    [InlineData("खेलें")]
    public void Bold_has_more_ink_than_regular(string text)
    {
        var regular = Ink.Total(_rasterizer.Rasterize(text, Size, bold: false));
        var bold = Ink.Total(_rasterizer.Rasterize(text, Size, bold: true));

        // The 10% margin makes sure a real bold face or weight was used, not just slightly
        // different edges.
        Assert.True(bold > regular * 1.1, $"bold {bold} vs regular {regular}");
    }

    [Fact]
    public void Pixels_are_white_with_straight_alpha()
    {
        var image = _rasterizer.Rasterize("₹ 100 खेलें", Size, bold: false);
        var alphas = new HashSet<byte>();
        for (var i = 0; i < image.Pixels.Length; i += 4)
        {
            // Colour stays 255 even where alpha is 0. With premultiplied alpha a half-covered
            // pixel would hold about 128 in each channel and fail here.
            Assert.Equal([255, 255, 255], image.Pixels[i..(i + 3)]);
            alphas.Add(image.Pixels[i + 3]);
        }

        Assert.Contains((byte)0, alphas);
        Assert.Contains(alphas, alpha => alpha is > 0 and < 255); // anti-aliased edges
    }

    [Fact]
    public void Buffer_is_the_measured_box_plus_padding_with_the_baseline_inside()
    {
        var size = _rasterizer.Measure("Ludo ₹ 20", Size, bold: false);
        var image = _rasterizer.Rasterize("Ludo ₹ 20", Size, bold: false);

        Assert.Equal(size, image.Size);
        // The width is rounded up before padding is added on both sides: a measured 120.3 with a
        // padding of 2 gives 121 + 4 = 125.
        Assert.Equal((int)MathF.Ceiling(size.X) + (2 * image.Padding), image.Width);
        Assert.Equal((int)MathF.Ceiling(size.Y) + (2 * image.Padding), image.Height);
        // The baseline counts from the top of the buffer, padding included, so at size 32 it lies
        // at least 16 pixels below the padding and no lower than the measured box.
        Assert.InRange(image.Baseline, image.Padding + (Size * 0.5f), image.Padding + size.Y);
        Assert.True(size.Y >= Size, "a line is at least as tall as the pixel size");
    }

    [Fact]
    public void Empty_text_is_one_blank_line()
    {
        var image = _rasterizer.Rasterize("", Size, bold: false);

        Assert.Equal(0, image.Size.X);
        // Empty text still counts as a line, so it keeps a height although its width is 0.
        Assert.Equal(1, image.LineCount);
        Assert.True(image.Width > 0 && image.Height > 0, "a zero-sized texture cannot be uploaded");
        Assert.Equal(0, Ink.Total(image));
    }

    /// <summary>
    /// NaN has its own row because every ordered comparison with it is false, so a plain "less than
    /// or equal to zero" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(float.NaN)]
    public void Rejects_a_pixel_size_that_is_not_positive(float pixelSize)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => _rasterizer.Rasterize("x", pixelSize, bold: false));
    }
}
