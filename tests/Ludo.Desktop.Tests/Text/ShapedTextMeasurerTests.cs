/*
 * Runs a real layout pass with ShapedTextMeasurer over the shared rasterizer, then hands the same
 * measurer to LayoutInspector, to show that layout and checker agree with the drawn size.
 */
using System.Numerics;
using Ludo.Desktop.Text;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;

namespace Ludo.Desktop.Tests.Text;

[Collection(RasterizerCollection.Name)]
public sealed class ShapedTextMeasurerTests(RasterizerFixture fixture)
{
    [Fact]
    public void LaysOutLabelsByTheirShapedSizeSoTheCheckerSeesWhatIsDrawn()
    {
        var measurer = new ShapedTextMeasurer(fixture.Rasterizer);
        var row = new View("Row") { Pivot = Vector2.Zero, Size = new Vector2(600, 60), Container = FlowContainer.Horizontal(12) };
        var hindi = row.AddChild(new View("Hindi") { Text = new TextContent { Value = "कुछ कहें", FontSize = 24 } });
        // A fixed width of 60 is too narrow for this text at size 24, so this label should be
        // reported as cut.
        var cut = row.AddChild(new View("Cut") { Text = new TextContent { Value = "Say something", FontSize = 24 }, Sizing = new Sizing { Width = SizeRule.Fixed(60) } });

        new LayoutPass { Measurer = measurer }.Run(row);

        Assert.Equal(fixture.Rasterizer.Measure("कुछ कहें", 24, bold: false), hindi.Size);
        // The row starts at x = 0 with a gap of 12, so the second label begins at the first one's
        // shaped width plus 12.
        Assert.Equal(hindi.Size.X + 12, cut.WorldRect.TopLeft.X);
        // Exactly one problem also means that the Hindi label, sized by its own text, is not
        // reported.
        var problem = Assert.Single(LayoutInspector.FindProblems(row, measurer));
        Assert.Equal((LayoutProblemKind.CutText, cut), (problem.Kind, problem.View));
    }
}
