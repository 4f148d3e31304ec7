/*
 * Decodes the pictures served by GamePictures and checks them by their pixels. Tests ask for names
 * built by PictureNames; one looks at the PNG header, others decode to a bitmap and measure it.
 * DarkSpots counts pips by flood fill, and AssertRoundAndDistinct samples corners and edges, then
 * compares every pair through Difference. The fixed pixel positions rely on pictures of 128 by
 * 128, which the first test verifies.
 */
using Ludo.Client.Common;
using Ludo.Desktop.Pictures;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Pictures;

public sealed class GamePicturesTests
{
    private static readonly GamePictures Pictures = new();

    public static TheoryData<string> GameNames
    {
        get
        {
            var names = new TheoryData<string>();
            for (var value = 1; value <= 6; value++)
            {
                names.Add(PictureNames.DiceFace(value));
            }
            names.Add(PictureNames.DiceIdle);
            for (var index = 0; index < PictureNames.AvatarCount; index++)
            {
                names.Add(PictureNames.Avatar(index));
            }
            foreach (var emoji in PictureNames.EmojiNames)
            {
                names.Add(PictureNames.Emoji(emoji));
            }
            return names;
        }
    }

    [Theory]
    [MemberData(nameof(GameNames))]
    public void Every_picture_the_game_names_is_a_128_pixel_png(string name)
    {
        var png = Pictures.Get(name);

        Assert.NotNull(png);
        using var codec = SKCodec.Create(new SKMemoryStream(png));
        Assert.Equal(SKEncodedImageFormat.Png, codec.EncodedFormat);
        Assert.Equal((128, 128), (codec.Info.Width, codec.Info.Height));
        // The same array, not merely an equal one, must come back: a picture is kept after its
        // first use, so callers must not write into it.
        Assert.Same(png, Pictures.Get(name));
    }

    /// <summary>
    /// Several rows sit just outside the valid values or differ only in form: faces run from 1 to
    /// 6, avatar indexes start at 0, and Dice with a capital shows that case counts.
    /// </summary>
    [Theory]
    [InlineData("dice/0")]
    [InlineData("dice/7")]
    [InlineData("Dice/1")]
    [InlineData("avatar/12")]
    [InlineData("avatar/-1")]
    [InlineData("emoji/unknown")]
    [InlineData("emoji/")]
    [InlineData("")]
    public void Names_it_does_not_know_give_null(string name) => Assert.Null(Pictures.Get(name));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_die_face_shows_as_many_pips_as_its_value(int value)
    {
        using var die = Decode(PictureNames.DiceFace(value));

        Assert.Equal(value, DarkSpots(die));
        // A point near the top of the middle column, which no face may cover with a pip; even its
        // lowest colour channel must exceed 220.
        var face = die.GetPixel(64, 24);
        Assert.True(face.Alpha == 255 && Math.Min(face.Red, Math.Min(face.Green, face.Blue)) > 220, $"the die is {face}, not white");
    }

    [Fact]
    public void The_idle_die_shows_an_accent_star_and_no_pips()
    {
        using var die = Decode(PictureNames.DiceIdle);

        Assert.Equal(0, DarkSpots(die));
        var centre = die.GetPixel(64, 66);
        Assert.Equal((Palette.Accent.R, Palette.Accent.G, Palette.Accent.B), (centre.Red, centre.Green, centre.Blue));
    }

    // Avatars differ in colour and character, so much of the picture; emoji share the face, so a feature.
    [Fact]
    public void Avatars_are_round_and_no_two_look_alike() =>
        AssertRoundAndDistinct(Enumerable.Range(0, PictureNames.AvatarCount).Select(PictureNames.Avatar).ToList(), leastDifference: 0.25);

    [Fact]
    public void Emoji_are_round_and_no_two_look_alike() =>
        AssertRoundAndDistinct(PictureNames.EmojiNames.Select(PictureNames.Emoji).ToList(), leastDifference: 0.02);

    /// <param name="leastDifference">Share of pixels that must differ clearly between any two.</param>
    private static void AssertRoundAndDistinct(IReadOnlyList<string> names, double leastDifference)
    {
        var pictures = names.Select(Decode).ToList();
        // Decoded bitmaps hold native memory, so they are released even when an assertion fails.
        try
        {
            foreach (var (picture, name) in pictures.Zip(names))
            {
                Assert.True(picture.GetPixel(1, 1).Alpha == 0 && picture.GetPixel(126, 126).Alpha == 0, $"{name} has corners");
                Assert.True(picture.GetPixel(64, 8).Alpha == 255 && picture.GetPixel(8, 64).Alpha == 255, $"{name} is not a full disc");
            }

            for (var a = 0; a < pictures.Count; a++)
            {
                for (var b = a + 1; b < pictures.Count; b++)
                {
                    Assert.True(Difference(pictures[a], pictures[b]) > leastDifference, $"{names[a]} and {names[b]} look alike");
                }
            }
        }
        finally
        {
            pictures.ForEach(picture => picture.Dispose());
        }
    }

    private static SKBitmap Decode(string name) => SKBitmap.Decode(Pictures.Get(name)!);

    /// <summary>Share of pixels whose colour differs clearly between two pictures.</summary>
    private static double Difference(SKBitmap a, SKBitmap b)
    {
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
                // The sum runs from 0 to 1020. A shift of 20 in red, green and blue gives 60 and
                // is ignored as slight; 21 in each gives 63 and counts.
                var distance = Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue) + Math.Abs(p.Alpha - q.Alpha);
                if (distance > 60)
                {
                    differing++;
                }
            }
        }
        // Of 16384 pixels, the 0.25 asked of avatars is 4096 and the 0.02 asked of emoji about
        // 328.
        return (double)differing / (a.Width * a.Height);
    }

    /// <summary>Opaque dark blobs big enough to be a pip, counted by flood fill.</summary>
    private static int DarkSpots(SKBitmap bitmap)
    {
        bool Dark(int x, int y)
        {
            var c = bitmap.GetPixel(x, y);
            // Weighted brightness, with green counting most: pure red gives 76 and is dark, pure
            // green gives 150 and is not. Alpha is tested as well, since a transparent pixel may
            // read as black.
            return c.Alpha > 200 && ((0.299 * c.Red) + (0.587 * c.Green) + (0.114 * c.Blue)) < 100;
        }

        var seen = new bool[bitmap.Width, bitmap.Height];
        var spots = 0;
        for (var y = 0; y < bitmap.Height; y++)
        {
            for (var x = 0; x < bitmap.Width; x++)
            {
                if (seen[x, y] || !Dark(x, y))
                {
                    continue;
                }

                var size = 0;
                var pending = new Stack<(int X, int Y)>([(x, y)]);
                // Marked when pushed, not when popped, so a pixel reached from two neighbours is
                // counted once in size.
                seen[x, y] = true;
                while (pending.TryPop(out var p))
                {
                    size++;
                    // Only side neighbours join a blob, so two spots touching at a corner count as
                    // two.
                    foreach (var (nx, ny) in new[] { (p.X + 1, p.Y), (p.X - 1, p.Y), (p.X, p.Y + 1), (p.X, p.Y - 1) })
                    {
                        // The bounds tests come first so that seen is not indexed outside the
                        // picture at its edges.
                        if (nx >= 0 && ny >= 0 && nx < bitmap.Width && ny < bitmap.Height && !seen[nx, ny] && Dark(nx, ny))
                        {
                            seen[nx, ny] = true;
                            pending.Push((nx, ny));
                        }
                    }
                }

                // Small specks are left out: 20 pixels are ignored, 21 make a spot.
                if (size > 20)
                {
                    spots++;
                }
            }
        }
        return spots;
    }
}
