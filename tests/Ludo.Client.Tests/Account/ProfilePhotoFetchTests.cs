/*
 * Drives ProfilePhotoFetch through a long run of failures and then a success, on a clock the test
 * sets by hand. The loopback server answers the address request with an error while a local flag
 * is set, and afterwards with an address on itself, from which the photo bytes are served. The
 * fetched picture ends up in the static GameManager.Instance as well as in the avatar views.
 */
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Tests.Backend;
using Ludo.Engine.Views;

namespace Ludo.Client.Tests.Account;

/// <summary>The menu's photo fetch against a loopback backend: backing off while it fails, then showing the photo.</summary>
[Collection(SessionStateCollection.Name)]
public sealed class ProfilePhotoFetchTests
{
    [Fact]
    public void A_failing_address_request_is_asked_again_after_growing_pauses_then_the_photo_is_shown_everywhere()
    {
        using var test = new BackendTestHost();
        var photo = "stored photo bytes"u8.ToArray();
        var failing = true;
        // The lambda captures the flag, so clearing it later changes the next answer without
        // replacing the handler.
        test.Server.Answer = request => request.Target switch
        {
            "/api/players/profile-image/get" when failing => Reply.Json("""{"status":"fail"}""", 500),
            "/api/players/profile-image/get" => Reply.Json("{\"status\":\"Success\",\"data\":{\"image\":\"" + test.Server.BaseUrl + "/media/me.png\"}}"),
            _ => new Reply(200, "stored photo bytes"),
        };
        test.Preferences.SetString(PreferenceKeys.PlayerId, "42");
        // The instance is static and could hold a picture from an earlier test, which would
        // satisfy the final wait at once.
        GameManager.Instance.MyProfileImage = null;
        var header = new View("TopAvatar");
        var profile = new View("ProfileAvatar");
        var reconnecting = new View("Reconnecting");
        reconnecting.SetActive(false);
        test.Host.ScreenLayer.AddChild(header);
        test.Host.ScreenLayer.AddChild(reconnecting);
        var fetch = test.Host.ScreenLayer.AddChild(new View("Photo")).AddElement(new ProfilePhotoFetch { avatars = [header, profile], reconnecting = reconnecting });

        // Attempts at 0, 1, 3, 7, 15, 31 and then every 30 seconds.
        var asked = new List<double>();
        for (var second = 0.0; second <= 62; second += 0.25)
        {
            test.Clock.CurrentTime = second;
            var before = fetch.Attempts;
            test.RunFrames(1);
            // The answer arrives in real time while the clock stands still. Waiting until a retry
            // is pending ties each failure to the second it was asked in; otherwise the pause
            // could start from a later step.
            test.RunUntil(() => fetch.IsRetryPending, "the failed answer");
            if (fetch.Attempts > before) asked.Add(second);
        }
        Assert.Equal([0, 1, 3, 7, 15, 31, 61], asked);
        Assert.True(reconnecting.Active);
        Assert.All(test.Server.Requests, r => Assert.Equal("player_id=42", r.FormLine));

        failing = false;
        // The last failed attempt was at 61 and the pause has reached 30 seconds, so 61 + 30 = 91
        // is when the next one falls due.
        test.Clock.CurrentTime = 91;
        test.RunUntil(() => GameManager.Instance.MyProfileImage is not null, "the photo");
        Assert.False(reconnecting.Active);
        Assert.Equal(photo, GameManager.Instance.MyProfileImage!.Encoded);
        Assert.All(new[] { header, profile }, v => Assert.Same(GameManager.Instance.MyProfileImage, v.Image!.Picture));
    }
}
