using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Account;

/// <summary>
/// The edit-profile photo: taken with the camera (128) or chosen from the pictures (512), shown downscaled, and uploaded
/// as the file's own bytes. Only when the backend has stored it does it become the player's photo everywhere.
/// </summary>
public sealed class EditProfileController : Element
{
    public const int CameraSize = 128;
    public const int GallerySize = 512;
    public const string PickerTitle = "Select a PNG image";
    public const string PickerType = "image/png";
    public const string NoCameraFound = "No camera found";

    public View editpic = null!;
    public View top_pic = null!;
    public View profile_pic = null!;
    public View loading = null!;
    public Picture? hello;
    public Picture? sprites;

    /// <summary>The one-line message under the buttons ("No camera found", an upload refused).</summary>
    public View message = null!;

    /// <summary>Opens the game's own picker with the files to choose from; it answers the chosen path or null.</summary>
    public Func<IReadOnlyList<string>, Task<string?>>? OpenInWindowPicker;

    private IPhotoDevices? Devices => Host.FindService<IPhotoDevices>();

    protected override void Start()
    {
        if (Devices is { } devices)
            Subscribe<Action<string>>(h => devices.FileDropped += h, h => devices.FileDropped -= h, path => StartRoutine(Picked(Task.FromResult<string?>(path), GallerySize)));
    }

    public void GetPictureFromCamera() => TakePicture(CameraSize);

    public void GetPictureFromGallery() => PickImage(GallerySize);

    public void TakePicture(int maxSize)
    {
        if (Devices is not { } devices || devices.IsCameraBusy) return;
        var request = devices.TakePicture(maxSize);
        CustomLogger.ShowLog("Permission result: " + request.Permission, this);
        if (request.Permission == PhotoPermission.NoCamera)
        {
            Say(NoCameraFound);
            return;
        }
        StartRoutine(Picked(request.Path, maxSize));
    }

    public void PickImage(int maxSize)
    {
        if (Devices is not { } devices || devices.IsPickerBusy) return;
        var request = devices.PickImage(PickerTitle, PickerType, maxSize);
        if (request is null)
        {
            // No chooser of the desktop's own: the game's picker lists the picture files.
            CustomLogger.ShowLog("Permission result: " + PhotoPermission.Granted, this);
            if (OpenInWindowPicker is { } open) StartRoutine(Picked(open(devices.ImageFiles()), maxSize));
            return;
        }
        CustomLogger.ShowLog("Permission result: " + request.Permission, this);
        StartRoutine(Picked(request.Path, maxSize));
    }

    private IEnumerator Picked(Task<string?> answer, int maxSize)
    {
        yield return new WaitForTask(answer);
        var path = answer.IsCompletedSuccessfully ? answer.Result : null;
        CustomLogger.ShowLog("Image path: " + path, this);
        if (path is null) yield break;
        var devices = Devices!;
        if (devices.LoadImageAtPath(path, maxSize) is not { } picture)
        {
            CustomLogger.ShowLog("Couldn't load texture from " + path, this);
            yield break;
        }
        sprites = picture;
        hello = picture;
        if (devices.ReadFile(path) is not { } bytes) yield break;
        StartRoutine(upload_pro_image(bytes));
    }

    /// <summary>Uploads the picked file's bytes, whatever their format, as "profile.jpg".</summary>
    public IEnumerator upload_pro_image(byte[] bytes)
    {
        loading.SetActive(true);
        if (sprites is null)
        {
            CustomLogger.ShowErrorLog("OOPS, Image is empty!!!!", this);
            loading.SetActive(false);
            yield break;
        }
        var request = BackendRequest.Post(BackendPaths.ProfileImageSave)
            .Field("player_id", Host.Preferences.GetString(PreferenceKeys.PlayerId))
            .File("profile_image", "profile.jpg", bytes, "image/jpg");
        CustomLogger.ShowLog(request.Url, this);
        yield return request.Send(this);
        var response = request.Response;
        loading.SetActive(false);
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.Error, this);
            Say(AuthController.ProfileNotSaved);
            yield break;
        }
        CustomLogger.ShowLog(response.Body, this);
        if (!response.IsSuccess("message", AuthController.PhotoSaved))
        {
            CustomLogger.ShowErrorLog("error", this);
            Say(AuthController.ProfileNotSaved);
            yield break;
        }
        // Whatever was picked last when the answer came is what shows.
        GameManager.Instance.MyProfileImage = hello;
        foreach (var image in new[] { editpic, top_pic, profile_pic }) Show(image, hello);
        message.SetActive(false);
    }

    private void Say(string english)
    {
        Common.Localization.ClientText.SetMessage(message, english);
        message.SetActive(true);
    }

    internal static void Show(View image, Picture? picture)
    {
        image.Image ??= new ImageContent { Circular = true };
        image.Image.Picture = picture;
    }
}
