/*
 * Fetches the banner list in a routine that loops only while the request itself fails, waiting
 * longer each time, and ends on any answer, good or bad.
 */
using System.Collections;
using Ludo.Client.Common.Backend;
using Ludo.Engine.Logging;
using Ludo.Engine.Routines;

namespace Ludo.Client.Account.Menu;

/// <summary>The banner strip, filled from the backend's banner list when the menu opens.</summary>
public sealed partial class game_player
{
    /// <summary>
    /// Failures in a row, kept on the instance and cleared by any answer. RetryDelay turns 1, 2, 3
    /// into 1, 2, 4 seconds, and 6 into 30.
    /// </summary>
    private int _bannerFailures;

    /// <summary>Reads the banner list; an unreachable backend is asked again after a growing pause.</summary>
    public IEnumerator load_banner()
    {
        while (true)
        {
            var request = BackendRequest.Get(BackendPaths.BannerList).ParseHttpErrors();
            yield return request.Send(this);
            var response = request.Response;
            if (response.Failed)
            {
                CustomLogger.ShowErrorLog(": Error: " + response.Error, this);
                _bannerFailures++;
                yield return new WaitForSeconds(RetryDelay.After(_bannerFailures));
                continue;
            }
            _bannerFailures = 0;
            CustomLogger.ShowLog(response.Body, this);
            // The backend did answer, so a refusal ends the routine instead of being retried.
            if (!response.IsStatus(BackendStatus.Success))
            {
                CustomLogger.ShowErrorLog("error in api", this);
                yield break;
            }
            // A missing list counts as empty.
            foreach (var banner in response.DataList ?? [])
                Views.Banners.Add((banner as System.Text.Json.Nodes.JsonObject).Text("image") ?? "");
            // With no banners the strip is hidden.
            Views.Banners.SetVisible(Views.Banners.Count > 0);
            yield break;
        }
    }
}
