using System.Globalization;
using Ludo.Desktop.Text;

namespace Ludo.Desktop.Tests.Text;

public sealed class LineWrapperTests
{
    /// <summary>
    /// Needs a non-empty line. Both categories matter, since Devanagari vowel signs occur as
    /// spacing and as non-spacing marks.
    /// </summary>
    private static bool StartsWithMark(string line) =>
        char.GetUnicodeCategory(line[0]) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark;

    // One unit per UTF-16 char keeps the expected breaks readable.
    private static float Length(string text) => text.Length;

    /// <summary>
    /// In "ab abcdefg x" at width 4, the long word starts on a new line and splits into "abcd" and
    /// "efg"; "efg x" would be 5 wide, so x moves down. Leading spaces stay, spaces at a break or
    /// the end go, and blank input still yields one empty line.
    /// </summary>
    [Theory]
    [InlineData("a bb ccc", 4, new[] { "a bb", "ccc" })]
    [InlineData("a bb ccc", 8, new[] { "a bb ccc" })]
    [InlineData("one  two", 5, new[] { "one", "two" })]
    [InlineData("  lead trail  ", 6, new[] { "  lead", "trail" })]
    [InlineData("abcdefgh", 3, new[] { "abc", "def", "gh" })]
    [InlineData("ab abcdefg x", 4, new[] { "ab", "abcd", "efg", "x" })]
    [InlineData("", 4, new[] { "" })]
    [InlineData("   ", 4, new[] { "" })]
    public void Breaks_at_spaces_and_splits_only_words_too_wide(string paragraph, float maxWidth, string[] expected)
    {
        Assert.Equal(expected, LineWrapper.Wrap(paragraph, maxWidth, Length));
    }

    [Fact]
    public void Never_splits_a_grapheme_cluster()
    {
        // Narrower than any cluster, so each line holds exactly one.
        var lines = LineWrapper.Wrap("नमस्ते", 1, Length);

        // Joining the pieces must restore the word, so no character was lost or repeated.
        Assert.Equal("नमस्ते", string.Concat(lines));
        // Rules out passing merely because the word was never broken.
        Assert.True(lines.Count > 1);
        Assert.All(lines, line => Assert.False(StartsWithMark(line), $"line starts with a mark: {line}"));
    }
}
