using System.Collections;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Elements;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Rooms.Matchmaking;

/// <summary>
/// Fetches a player's profile picture: the backend names its address, then the picture itself is downloaded.
/// A failed address request is sent again after a pause; a failed download gives the caller null.
/// </summary>
public static class ProfilePictureFetch
{
    /// <summary>Pause between address requests that failed, so an unreachable backend is not asked in a tight loop.</summary>
    public const double RetryPauseSeconds = 1;

    /// <summary>Runs on <paramref name="owner"/>; <paramref name="done"/> gets the picture, or null when it could not be downloaded.</summary>
    public static IEnumerator Fetch(Element owner, string userId, Action<Picture?> done)
    {
        while (true)
        {
            var request = BackendRequest.Post(BackendPaths.ProfileImageGet).Field("player_id", userId);
            yield return request.Send(owner);
            var response = request.Response;
            if (response.Failed)
            {
                CustomLogger.ShowErrorLog(response.Error, owner);
                yield return new WaitForSeconds(RetryPauseSeconds);
                continue;
            }
            var address = response.Data.Text("image") ?? "";
            var download = owner.Host.GetService<IBackendTransport>().DownloadAsync(address);
            yield return new WaitForTask(download);
            var bytes = download.Result;
            if (bytes is null || bytes.Length == 0)
            {
                CustomLogger.ShowErrorLog("Profile picture download failed: " + (address.Length == 0 ? "no address in the answer" : address), owner);
                done(null);
            }
            else
            {
                done(Picture.FromEncoded(bytes));
            }
            yield break;
        }
    }
}
