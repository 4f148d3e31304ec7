using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Account;

/// <summary>
/// Fetches the player's stored photo when the menu starts and shows it in the menu's avatar images; it becomes the
/// session's own picture too. A failed address request is asked again after 1, 2, 4 … at most 30 seconds, with a
/// "Reconnecting…" line meanwhile, instead of at once without end.
/// </summary>
public sealed class ProfilePhotoFetch : Element
{
    public const double FirstRetrySeconds = 1;
    public const double LongestRetrySeconds = 30;

    /// <summary>Where the photo is shown: the header, the edit view and the profile view.</summary>
    public List<View> avatars = [];

    /// <summary>Shown while the request is retried; may be absent.</summary>
    public View? reconnecting;

    public Picture? sprites;
    public Picture? player_image;

    /// <summary>Whose photo: the stored player by default.</summary>
    public string? playerId;

    /// <summary>Address requests sent so far.</summary>
    public int Attempts { get; private set; }

    /// <summary>A failed request waits for its next try.</summary>
    public bool IsRetryPending { get; private set; }

    protected override void Start() => StartRoutine(getphoto());

    public IEnumerator getphoto()
    {
        var wait = FirstRetrySeconds;
        BackendResponse response;
        while (true)
        {
            var request = BackendRequest.Post(BackendPaths.ProfileImageGet)
                .Field("player_id", playerId ?? Host.Preferences.GetString(PreferenceKeys.PlayerId));
            Attempts++;
            yield return request.Send(this);
            response = request.Response;
            if (!response.Failed) break;
            CustomLogger.ShowErrorLog(response.Error, this);
            reconnecting?.SetActive(true);
            IsRetryPending = true;
            yield return new WaitForSeconds(wait);
            IsRetryPending = false;
            wait = Math.Min(wait * 2, LongestRetrySeconds);
        }
        reconnecting?.SetActive(false);
        // No status test: the address is taken as it comes.
        StartRoutine(LoadImage(BackendJson.Text(response.Data, "image") ?? ""));
    }

    public IEnumerator LoadImage(string imageUri)
    {
        var download = Host.GetService<IBackendTransport>().DownloadAsync(imageUri);
        yield return new WaitForTask(download);
        if (!download.IsCompletedSuccessfully || download.Result is not { Length: > 0 } bytes)
        {
            CustomLogger.ShowErrorLog("Could not download the picture " + imageUri, this);
            yield break;
        }
        sprites = Picture.FromEncoded(bytes);
        player_image = sprites;
        GameManager.Instance.MyProfileImage = player_image;
        foreach (var avatar in avatars) EditProfileController.Show(avatar, player_image);
    }
}
