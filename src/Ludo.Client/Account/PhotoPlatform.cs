using Ludo.Engine.Views;

namespace Ludo.Client.Account;

/// <summary>What the device answers at once when the camera or the picker is opened.</summary>
public enum PhotoPermission
{
    Granted,
    Denied,

    /// <summary>The desktop offers no camera.</summary>
    NoCamera,
}

/// <summary>An opened camera or picker: the permission at once, the saved or picked file's path later (null: cancelled).</summary>
public sealed record PhotoRequest(PhotoPermission Permission, Task<string?> Path);

/// <summary>
/// The device's photo facilities: camera capture, a file chooser, loading a picture downscaled, reading a file's bytes,
/// and pictures dropped onto the window. Answers arrive as tasks that the screen's routines wait for.
/// </summary>
public interface IPhotoDevices
{
    bool IsCameraBusy { get; }
    bool IsPickerBusy { get; }

    /// <summary>Captures a JPEG with the default camera, its longer side at most <paramref name="maxSize"/>.</summary>
    PhotoRequest TakePicture(int maxSize);

    /// <summary>The desktop's own file chooser; null when it offers none (the game then shows its own picker).</summary>
    PhotoRequest? PickImage(string title, string mimeType, int maxSize);

    /// <summary>Picture files the game's own picker offers (the Pictures folder, then the home folder), newest first.</summary>
    IReadOnlyList<string> ImageFiles();

    /// <summary>The file as a picture whose longer side is at most <paramref name="maxSize"/>; null when it cannot be loaded.</summary>
    Picture? LoadImageAtPath(string path, int maxSize);

    /// <summary>The whole file, as it is; null when it cannot be read.</summary>
    byte[]? ReadFile(string path);

    /// <summary>A file dropped onto the window; raised on the main thread.</summary>
    event Action<string>? FileDropped;
}
