using Raylib_cs;

namespace Ludo.Desktop.Platform;

/// <summary>Saves what is on the screen. Call between drawing and the end of the frame.</summary>
internal static class Screenshot
{
    public static void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // Queued draws reach the framebuffer only when the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        // TakeScreenshot would drop the folder of the path; reading the screen keeps it.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"Could not write the screenshot to {full}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
