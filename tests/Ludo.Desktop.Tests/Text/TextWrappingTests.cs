/*
 * Checks how the text rasterizer splits text into lines, by width and at newlines, and how it
 * aligns them. The tests draw through the rasterizer of the collection's fixture and compare the
 * image's line count, line height and size with a plain drawing or measurement. Where those
 * figures can't tell, Ink reads the drawn pixels.
 */
using Ludo.Desktop.Text;

namespace Ludo.Desktop.Tests.Text;

[Collection(RasterizerCollection.Name)]
public sealed class TextWrappingTests(RasterizerFixture fixture)
{
    private const float Size = 20;
    private const string Sentence = "Roll a six to bring a token out, then race all four tokens home before anyone else.";
    private readonly TextRasterizer _rasterizer = fixture.Rasterizer;

    [Theory]
    [InlineData(Sentence)]
    [InlineData("अपनी बारी पर पासा फेंकें और सभी गोटियों को घर पहुँचाएँ, जीतने पर ₹ 50 मिलेंगे")]
    public void Wraps_a_long_sentence_into_lines_within_the_width(string text)
    {
        const float maxWidth = 220;
        var single = _rasterizer.Rasterize(text, Size, bold: false);
        var wrapped = _rasterizer.RasterizeWrapped(text, Size, bold: false, maxWidth, TextAlign.Left);

        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        // The widest line must fill at least half the limit, 110 to 220 here, so breaking far too
        // early fails just as overflowing does.
        Assert.InRange(wrapped.Size.X, maxWidth * 0.5f, maxWidth);
        Assert.Equal(wrapped.LineCount * single.LineHeight, wrapped.Size.Y, 0.01f);
        Assert.Equal(wrapped.Size, _rasterizer.MeasureWrapped(text, Size, bold: false, maxWidth));
        Assert.True(Ink.BorderIsBlank(wrapped));
    }

    [Fact]
    public void Breaks_lines_at_newlines_without_a_width()
    {
        var one = _rasterizer.Rasterize("Wallet", Size, bold: false);
        // The two kinds of newline are mixed on purpose: if \r and \n each broke the line, this
        // would give four lines instead of three.
        var three = _rasterizer.Rasterize("Wallet\r\nबटुआ\n₹ 1,250", Size, bold: false);

        Assert.Equal(3, three.LineCount);
        Assert.Equal(3 * three.LineHeight, three.Size.Y, 0.01f);
        Assert.True(three.LineHeight >= one.LineHeight, "a Devanagari line is not shorter than a Latin one");
    }

    [Theory]
    [InlineData(TextAlign.Left)]
    [InlineData(TextAlign.Center)]
    [InlineData(TextAlign.Right)]
    public void Aligns_a_short_line_within_the_widest(TextAlign align)
    {
        var image = _rasterizer.RasterizeWrapped("ok\nA much longer line", Size, bold: false, TextRasterizer.NoWrap, align);
        var top = image.Padding;
        // Only the first line's rows are scanned; the longer second line would otherwise set the
        // left and right bounds.
        var firstLine = Ink.Columns(image, top, top + (int)image.LineHeight)!.Value;
        var box = (Left: image.Padding, Right: image.Padding + image.Size.X);
        // 20 * 0.4 allows 8 pixels, since a glyph's ink need not touch the edge of its box.
        var slack = Size * 0.4f;

        switch (align)
        {
            case TextAlign.Left:
                Assert.InRange(firstLine.Left, box.Left - 1, box.Left + slack);
                break;
            case TextAlign.Right:
                Assert.InRange(firstLine.Right, box.Right - slack, box.Right + 1);
                break;
            default:
                Assert.InRange((firstLine.Left + firstLine.Right) / 2f, image.Width / 2f - slack, image.Width / 2f + slack);
                break;
        }
    }

    [Fact]
    public void Does_not_wrap_text_that_fits()
    {
        var image = _rasterizer.RasterizeWrapped("Play now", Size, bold: true, 500, TextAlign.Center);

        Assert.Equal(1, image.LineCount);
        Assert.Equal(_rasterizer.Measure("Play now", Size, bold: true), image.Size);
    }
}
