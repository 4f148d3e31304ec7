/*
 * Supplies pictures from a camera, from folders and from files dropped on the window. TakePicture
 * starts ffmpeg and returns at once with a task that later gives the path of a temporary JPEG,
 * while ImageFiles and Drop deal in paths of existing files. LoadImageAtPath turns a path into a
 * Picture and reads through ReadFile, so the same size limit applies to both. The latest capture
 * task is kept in _capture, from which IsCameraBusy is read.
 */
using System.ComponentModel;
using System.Diagnostics;
using Ludo.Client.Account;
using Ludo.Engine.Views;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Ludo.Desktop.Platform;

/// <summary>
/// Photos on the desktop: a camera through ffmpeg's video4linux input when a /dev/video device and ffmpeg are there,
/// the game's own picker of picture files in the Pictures and home folders, pictures dropped onto the window, and
/// loading a file downscaled with Skia.
/// </summary>
/// <param name="home">The folder whose Pictures and own files the picker lists; the user's home by default.</param>
/// <param name="devices">Where camera devices appear ("/dev").</param>
public sealed class DesktopPhotoDevices(ILogger log, string? home = null, string devices = "/dev") : IPhotoDevices
{
    private const int MaxListed = 200;
    /// <summary>
    /// 5,242,880 bytes; a file of exactly this size is still accepted.
    /// </summary>
    private const long MaxFileBytes = 5 * 1024 * 1024;
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];

    private readonly string _home = home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
    private Task? _capture;

    /// <summary>
    /// False before the first capture and once the latest has ended, whether or not it succeeded.
    /// </summary>
    public bool IsCameraBusy => _capture is { IsCompleted: false };

    /// <summary>The desktop's own chooser is not used: the game's picker lists the files.</summary>
    public bool IsPickerBusy => false;

    public event Action<string>? FileDropped;

    /// <summary>Called by the window, on the main thread, for each file dropped onto it.</summary>
    public void Drop(string path) => FileDropped?.Invoke(path);

    public PhotoRequest TakePicture(int maxSize)
    {
        // Takes the first device in ordinal order, where "video10" comes before "video2".
        var camera = Directory.Exists(devices) ? Directory.GetFiles(devices, "video*").Order(StringComparer.Ordinal).FirstOrDefault() : null;
        if (camera is null) return new PhotoRequest(PhotoPermission.NoCamera, Task.FromResult<string?>(null));
        // The random name keeps captures from overwriting each other.
        var output = Path.Combine(Path.GetTempPath(), $"ludo-camera-{Guid.NewGuid():N}.jpg");
        // The scale filter never enlarges, since each limit is the smaller of maxSize and the
        // frame's own side. A 1280×720 frame with maxSize 512 becomes 512×288.
        var start = new ProcessStartInfo("ffmpeg")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            ArgumentList =
            {
                "-loglevel", "error", "-f", "video4linux2", "-i", camera, "-frames:v", "1",
                "-vf", $"scale='min({maxSize},iw)':'min({maxSize},ih)':force_original_aspect_ratio=decrease", "-y", output,
            },
        };
        Process? process;
        try
        {
            process = Process.Start(start);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            log.LogInformation("No camera capture here: {Error}", e.Message);
            return new PhotoRequest(PhotoPermission.NoCamera, Task.FromResult<string?>(null));
        }
        var taken = Task.Run(async () =>
        {
            using (process)
            {
                await process!.WaitForExitAsync();
                // The path is given only if ffmpeg succeeded and the file is there; otherwise the
                // task's result is null.
                return process.ExitCode == 0 && File.Exists(output) ? output : null;
            }
        });
        _capture = taken;
        return new PhotoRequest(PhotoPermission.Granted, taken);
    }

    /// <summary>
    /// Null because there is no system chooser here; callers list ImageFiles instead.
    /// </summary>
    public PhotoRequest? PickImage(string title, string mimeType, int maxSize) => null;

    public IReadOnlyList<string> ImageFiles()
    {
        IEnumerable<string> In(string folder, SearchOption depth)
        {
            if (!Directory.Exists(folder)) return [];
            try
            {
                // Depth 2 reaches files up to two folders below the start, and applies only when
                // recursion is on. Folders that cannot be read are skipped.
                return Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = depth == SearchOption.AllDirectories, MaxRecursionDepth = 2, IgnoreInaccessible = true })
                    .Where(f => PictureExtensions.Contains(Path.GetExtension(f).ToLowerInvariant()));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return [];
            }
        }
        var pictures = In(Path.Combine(_home, "Pictures"), SearchOption.AllDirectories).OrderByDescending(File.GetLastWriteTimeUtc);
        var home = In(_home, SearchOption.TopDirectoryOnly).OrderByDescending(File.GetLastWriteTimeUtc);
        // Pictures come first and the home folder's own files after them, each newest first. The
        // cap applies to the joined list, so 200 files in Pictures leave no room for home.
        return pictures.Concat(home).Distinct().Take(MaxListed).ToList();
    }

    public Picture? LoadImageAtPath(string path, int maxSize)
    {
        if (ReadFile(path) is not { } bytes) return null;
        using var decoded = SKBitmap.Decode(bytes);
        if (decoded is null) return null;
        // Capped at 1, so small pictures are not enlarged: 4000×3000 with maxSize 1000 gives 0.25
        // and 1000×750.
        var scale = Math.Min(1f, (float)maxSize / Math.Max(decoded.Width, decoded.Height));
        // A very thin picture could round to zero: 4000×1 at 0.25 would have no height, so each
        // side is at least 1.
        var (width, height) = (Math.Max(1, (int)MathF.Round(decoded.Width * scale)), Math.Max(1, (int)MathF.Round(decoded.Height * scale)));
        // Copies even when no scaling is needed, so the two using variables own separate bitmaps.
        using var shown = scale < 1 ? decoded.Resize(new SKImageInfo(width, height), new SKSamplingOptions(SKCubicResampler.Mitchell)) : decoded.Copy();
        if (shown is null) return null;
        using var image = SKImage.FromBitmap(shown);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png is null ? null : Picture.FromEncoded(png.ToArray(), width, height);
    }

    public byte[]? ReadFile(string path)
    {
        try
        {
            var file = new FileInfo(path);
            // The length is checked before reading, so an oversized file is not loaded into
            // memory.
            if (!file.Exists || file.Length > MaxFileBytes) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
