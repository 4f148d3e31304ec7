/*
 * Reads and writes a view's text, creating missing content on write.
 */
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Results;

internal static class ViewText
{
    public static void Set(View view, string value) => (view.Text ??= new TextContent()).Value = value;

    public static string Of(View view) => view.Text?.Value ?? "";
}
