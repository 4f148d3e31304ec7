/*
 * Starts the desktop app once in demo mode and checks the picture it saves against the views it
 * reports having drawn. The Shot fixture runs the process in its constructor and keeps the exit
 * result, the decoded bitmap and the view list; xUnit shares that one fixture between the tests,
 * so they must only read it. The colour test counts pixels near a palette colour, and the title
 * test measures ink where the view list places the text. The last test launches a process of its
 * own with the display variables blank.
 */
using System.Text.Json;
using Ludo.Client.Common;
using Ludo.Desktop.Text;
using Ludo.Engine.Views;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Window;

/// <summary>Runs the real app in a window, lets it save its own screenshot, and reads the picture back.</summary>
public sealed class WindowScreenshotTests : IClassFixture<WindowScreenshotTests.Shot>
{
    private readonly Shot _shot;

    public WindowScreenshotTests(Shot shot) => _shot = shot;

    public sealed class Shot : IDisposable
    {
        public Shot()
        {
            DesktopAppRunner.RequireDisplay();
            Folder = Directory.CreateTempSubdirectory("ludo-shot-").FullName;
            // Nothing here creates the "nested" folder, so the run succeeds only when the app
            // makes the missing parent of its screenshot path.
            var png = Path.Combine(Folder, "nested", "board.png");
            var views = Path.Combine(Folder, "views.json");
            Run = DesktopAppRunner.Run(new[] { "--demo", "--size", "1280x720", "--screenshot", png, "--views-json", views });
            // Checked before any output is read, so a failed launch surfaces the app's own error
            // text and not a missing file.
            if (Run.ExitCode != 0) throw new InvalidOperationException($"The app failed ({Run.ExitCode}): {Run.Errors}");
            Bitmap = SKBitmap.Decode(png) ?? throw new InvalidOperationException("The screenshot is not a readable PNG.");
            Views = JsonSerializer.Deserialize<List<ViewEntry>>(File.ReadAllText(views))!;
        }

        public string Folder { get; }
        public DesktopAppRunner.Result Run { get; }
        public SKBitmap Bitmap { get; }
        public List<ViewEntry> Views { get; }

        public void Dispose()
        {
            Bitmap.Dispose();
            Directory.Delete(Folder, recursive: true);
        }
    }

    /// <summary>
    /// The JSON properties bind to these names case-sensitively under the default serializer
    /// options. A name that no longer matches is left at its default value and raises no error.
    /// </summary>
    public sealed record ViewEntry(string Path, string? Text, bool Bold, float FontPixels, float X, float Y, float Width, float Height, string? Shape);

    [Fact]
    public void Screenshot_keeps_its_folder_and_the_window_size()
    {
        Assert.Equal(1280, _shot.Bitmap.Width);
        Assert.Equal(720, _shot.Bitmap.Height);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Every_seat_colour_is_on_screen(int seat)
    {
        var colour = Palette.Seat(seat);
        var matching = 0;
        // Stepping by two in both directions samples one pixel in four, so a 240×240 yard gives
        // about 120 × 120 = 14,400 samples.
        for (var y = 0; y < _shot.Bitmap.Height; y += 2)
            for (var x = 0; x < _shot.Bitmap.Width; x += 2)
                if (Close(_shot.Bitmap.GetPixel(x, y), colour, 12)) matching++;
        // A yard alone covers 240×240 units; sampled every second pixel that is well over 5000.
        Assert.True(matching > 5000, $"Seat {seat}'s colour covers only {matching} sampled pixels.");
    }

    [Fact]
    public void The_rupee_sign_is_drawn_in_the_title()
    {
        var title = _shot.Views.Single(v => v.Text?.Contains('₹') == true && v.Text.StartsWith("Ludo"));
        using var rasterizer = new TextRasterizer();
        var text = title.Text!;
        var size = rasterizer.Measure(text, title.FontPixels, title.Bold);
        // The title is centred in its view, so its text starts half the spare width in from the
        // view's left edge.
        var left = (int)MathF.Round(title.X + (title.Width - size.X) / 2);
        var prefix = text[..text.IndexOf('₹')];
        var rupeeStart = left + rasterizer.Measure(prefix, title.FontPixels, title.Bold).X;
        var rupeeEnd = left + rasterizer.Measure(prefix + "₹", title.FontPixels, title.Bold).X;

        var top = (int)title.Y;
        var bottom = (int)(title.Y + title.Height);
        // One pixel is trimmed from each side of the sign's span to keep the neighbouring letters'
        // ink out of the sum.
        var inkInBand = Coverage((int)rupeeStart + 1, (int)rupeeEnd - 1, top, bottom, Palette.Accent, Palette.Background);
        var rupeeAlone = rasterizer.Rasterize("₹", title.FontPixels, title.Bold);
        var expected = Enumerable.Range(0, rupeeAlone.Height).Sum(y => Enumerable.Range(0, rupeeAlone.Width).Sum(x => rupeeAlone.AlphaAt(x, y) / 255.0));

        // A band left blank sums to about zero and fails the lower bound.
        Assert.InRange(inkInBand, expected * 0.7, expected * 1.3);
    }

    [Fact]
    public void Without_a_display_the_app_exits_with_a_clear_message()
    {
        var result = DesktopAppRunner.Run(new[] { "--screenshot", Path.Combine(_shot.Folder, "never.png") }, new Dictionary<string, string?> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, 60);
        Assert.Equal(3, result.ExitCode);
        Assert.Contains("display", result.Errors, StringComparison.OrdinalIgnoreCase);
        Assert.False(File.Exists(Path.Combine(_shot.Folder, "never.png")));
    }

    /// <summary>Sum of how far each pixel has moved from the background towards the text colour (0..1 each).</summary>
    private double Coverage(int left, int right, int top, int bottom, ColorRgba fg, ColorRgba bg)
    {
        double sum = 0;
        // The vector d runs from background to text colour, and projecting a pixel on it gives 0
        // at the background and 1 at the text colour. With a black background and text (200, 100,
        // 0), norm is 50,000 and pixel (100, 50, 0) gives 25,000 / 50,000 = 0.5. The two colours
        // must differ, because norm is the divisor.
        var d = new[] { fg.R - bg.R, fg.G - bg.G, fg.B - bg.B };
        var norm = d.Sum(v => (double)v * v);
        for (var y = Math.Max(0, top); y < Math.Min(_shot.Bitmap.Height, bottom); y++)
            for (var x = Math.Max(0, left); x <= Math.Min(_shot.Bitmap.Width - 1, right); x++)
            {
                var p = _shot.Bitmap.GetPixel(x, y);
                var t = ((p.Red - bg.R) * d[0] + (p.Green - bg.G) * d[1] + (p.Blue - bg.B) * d[2]) / norm;
                // Clamping stops a pixel of some third colour from counting as more than one full
                // pixel or as negative ink.
                sum += Math.Clamp(t, 0, 1);
            }
        return sum;
    }

    private static bool Close(SKColor p, ColorRgba c, int tolerance) =>
        Math.Abs(p.Red - c.R) <= tolerance && Math.Abs(p.Green - c.G) <= tolerance && Math.Abs(p.Blue - c.B) <= tolerance;
}
