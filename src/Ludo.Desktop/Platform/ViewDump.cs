using System.Text.Json;
using Ludo.Engine.Views;

namespace Ludo.Desktop.Platform;

/// <summary>Where each visible label, shape, button and field was drawn, and which has the focus, saved next to a screenshot so a test can find it.</summary>
internal static class ViewDump
{
    public sealed record Entry(string Path, string? Text, bool Bold, float FontPixels, float X, float Y, float Width, float Height, string? Shape, bool Focused = false);

    public static void Save(View root, string path)
    {
        var entries = new List<Entry>();
        Collect(root, entries);
        File.WriteAllText(path, JsonSerializer.Serialize(entries, new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Labels that overlap or whose text is larger than their box, as the shaped-text path measures them.</summary>
    public static void SaveLayoutProblems(View root, Ludo.Engine.Layout.ITextMeasurer measurer, string path) =>
        File.WriteAllLines(path, Ludo.Engine.Layout.LayoutInspector.FindProblems(root, measurer).Select(p => p.ToString()));

    private static void Collect(View view, List<Entry> entries)
    {
        if (!view.Active || view.IsDestroyed) return;
        if (view.Text is not null || view.Shape is not null || view.Button is not null || view.Input is not null)
        {
            var (topLeft, size) = view.WorldRect;
            entries.Add(new Entry(view.PathFromRoot, view.Text?.Value, view.Text?.Bold ?? false, (view.Text?.FontSize ?? 0) * MathF.Abs(view.WorldScale.Y),
                topLeft.X, topLeft.Y, size.X, size.Y, view.Shape?.Kind.ToString(), ReferenceEquals(view.Host?.Focus.Focused, view)));
        }
        foreach (var child in view.Children) Collect(child, entries);
    }
}
