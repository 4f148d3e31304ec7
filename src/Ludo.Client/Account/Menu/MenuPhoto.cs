using System.Collections;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Account.Menu;

/// <summary>
/// The player's stored photo for the menu: the backend names its address, the picture is downloaded and shown in the
/// header and on the profile page. Either step that fails is tried again after a growing pause.
/// </summary>
public static class MenuPhoto
{
    public static IEnumerator Fetch(Element owner, MenuViews views)
    {
        var failures = 0;
        while (true)
        {
            var request = BackendRequest.Post(BackendPaths.ProfileImageGet).Field("player_id", owner.Host.Preferences.GetString(PreferenceKeys.PlayerId));
            yield return request.Send(owner);
            var response = request.Response;
            var address = response.Failed ? "" : response.Data.Text("image") ?? "";
            byte[]? bytes = null;
            if (address.Length > 0)
            {
                var download = owner.Host.GetService<IBackendTransport>().DownloadAsync(address);
                yield return new WaitForTask(download);
                bytes = download.Result;
            }
            if (bytes is { Length: > 0 })
            {
                var picture = Picture.FromEncoded(bytes);
                GameManager.Instance.MyProfileImage = picture;
                Show(views, picture);
                yield break;
            }
            if (!response.Failed && address.Length == 0)
            {
                // No photo stored: the built-in avatar stays, and there is nothing to ask again for.
                CustomLogger.ShowLog("Profile photo: none stored", owner);
                yield break;
            }
            CustomLogger.ShowErrorLog("Profile photo: " + (response.Failed ? response.Error : "download failed: " + address), owner);
            failures++;
            yield return new WaitForSeconds(RetryDelay.After(failures));
        }
    }

    public static void Show(MenuViews views, Picture picture)
    {
        (views.top_avatar.Image ??= new ImageContent()).Picture = picture;
        (views.profile_avatar.Image ??= new ImageContent()).Picture = picture;
    }
}

/// <summary>The avatar of the menu header: the session's picture when it has one, else the built-in one becomes it.</summary>
public sealed class MainMenuController : Element
{
    public required View profileImage { get; init; }

    protected override void Start() => SetUi();

    public void SetUi()
    {
        var game = GameManager.Instance;
        if (game.MyProfileImage is { } picture) (profileImage.Image ??= new ImageContent()).Picture = picture;
        else game.MyProfileImage = profileImage.Image?.Picture;
    }
}

/// <summary>The mode buttons: the lower-cased name of a mode chooses it for the next match; any other text changes nothing.</summary>
public sealed class ModeSelectionManager : Element
{
    public void OnClick_ModeButton(string selectedGameMode)
    {
        SelectedGameMode? mode = selectedGameMode.ToLowerInvariant() switch
        {
            "classic" => SelectedGameMode.Classic,
            "raid" => SelectedGameMode.Raid,
            "terminate" => SelectedGameMode.Terminate,
            "offline" => SelectedGameMode.Offline,
            _ => null,
        };
        if (mode is { } chosen && TempGameManager.instance is { } setup) setup.selectedGameMode = chosen;
    }
}
