/*
 * Sends backend requests through a real engine host to a loopback server and checks both what went
 * over the wire and what the request reports afterwards. Most tests call Send, which starts a
 * routine on the host's test element, runs frames until it has ended, and hands back the answered
 * request. How the server behaves is set beforehand, through its Answer or HoldReplies. The host's
 * constructor also replaces the process-wide backend settings and logger, so the class belongs to
 * the collection that runs alone.
 */
using System.Collections;
using System.Text;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;

namespace Ludo.Client.Tests.Backend;

[Collection(SessionStateCollection.Name)]
public sealed class BackendRequestTests : IDisposable
{
    private readonly BackendTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>Sends from a routine of the test element and answers the request once the routine read it.</summary>
    private BackendRequest Send(BackendRequest request)
    {
        var routine = _t.Caller.StartRoutine(Body());
        // Frames are what move the routine on, so the wait runs them. A routine that never ends
        // shows up as a TimeoutException after ten seconds.
        _t.RunUntil(() => routine!.IsDone, "the routine to read the answer");
        return request;

        IEnumerator Body()
        {
            yield return request.Send(_t.Caller);
            // Checked inside the routine, so it proves the answer is readable on the first step
            // after the yield, not only some frames later.
            Assert.True(request.HasResponse);
        }
    }

    /// <summary>
    /// Fails on no request and on more than one, so each test using it also proves that nothing was
    /// sent twice.
    /// </summary>
    private ReceivedRequest SingleReceived() => Assert.Single(_t.Server.Requests);

    [Theory]
    [InlineData(BackendPaths.WalletHistory, "tok-123", "Bearer tok-123")]
    [InlineData(BackendPaths.WalletHistory, null, "Bearer ")] // signed out: the word and its blank alone
    [InlineData(BackendPaths.Login, "tok-123", null)]
    public void The_bearer_header_carries_the_stored_token_except_at_sign_in(string path, string? token, string? expected)
    {
        // A null token leaves the preference unset. The signed-out case then expects "Bearer "
        // with its trailing blank, which survives because the server trims only the start of a
        // header value.
        if (token is not null) _t.Preferences.SetString(PreferenceKeys.Token, token);

        Send(BackendRequest.Post(path).Field("player_id", "7"));

        Assert.Equal(expected, SingleReceived().Header("Authorization"));
    }

    [Fact]
    public void Form_fields_go_url_encoded_in_the_order_added()
    {
        // The notes value mixes non-ASCII letters with an ampersand and an equals sign, which
        // would split or garble an unescaped form. The empty value must still arrive as a pair.
        var fields = new[]
        {
            KeyValuePair.Create("player_id", "7"),
            KeyValuePair.Create("notes", "जीत & हार = खेल"),
            KeyValuePair.Create("loaded_amount", "12.5"),
            KeyValuePair.Create("empty", ""),
            KeyValuePair.Create("after_match", "yes"),
        };
        var request = BackendRequest.Post(BackendPaths.WalletLoadAmount);
        foreach (var (name, value) in fields) request.Field(name, value);

        Send(request);

        var received = SingleReceived();
        Assert.Equal("POST", received.Method);
        Assert.Equal(BackendPaths.WalletLoadAmount, received.Target);
        Assert.StartsWith("application/x-www-form-urlencoded", received.Header("Content-Type"));
        // Compares decoded pairs in order. Decoding alone can hide missing escapes, so the raw
        // body is checked too: five fields leave exactly four ampersands.
        Assert.Equal(fields, received.Form);
        // The separators inside a value are escaped, and nothing outside ASCII goes raw.
        Assert.Equal(fields.Length - 1, received.BodyText.Count(c => c == '&'));
        Assert.All(received.Body, b => Assert.True(b < 0x80));
    }

    [Fact]
    public void A_multipart_form_carries_the_fields_and_the_file()
    {
        // The bytes hold a CRLF, a zero and values above 0x7F, so a file treated as text or cut at
        // line ends would come back different.
        byte[] image = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x00, 0xFF, 0x7F];

        Send(BackendRequest.Post(BackendPaths.ProfileImageSave)
            .Field("player_id", "7")
            .File("image", "avatar.png", image, "image/png"));

        var received = SingleReceived();
        Assert.StartsWith("multipart/form-data", received.Header("Content-Type"));
        Assert.Equal("Bearer ", received.Header("Authorization"));
        var parts = received.Parts();
        Assert.Equal(["player_id", "image"], parts.Select(p => p.Name));
        Assert.Equal("7", parts[0].Text);
        Assert.Equal("avatar.png", parts[1].FileName);
        Assert.Equal("image/png", parts[1].ContentType);
        Assert.Equal(image, parts[1].Content);
    }

    [Fact]
    public void A_get_has_no_body_and_still_carries_the_header()
    {
        _t.Preferences.SetString(PreferenceKeys.Token, "tok");

        var request = Send(BackendRequest.Get(BackendPaths.TournamentList));

        var received = SingleReceived();
        Assert.Equal("GET", received.Method);
        Assert.Equal(BackendPaths.TournamentList, received.Target);
        Assert.Equal("Bearer tok", received.Header("Authorization"));
        Assert.Null(received.Header("Content-Type"));
        Assert.Empty(received.Body);
        Assert.True(request.Response.IsStatus(BackendStatus.Success));
        // A GET refuses form fields as soon as Field is called. This second request is never sent,
        // so it does not disturb the count above.
        Assert.Throws<InvalidOperationException>(() => BackendRequest.Get(BackendPaths.BannerList).Field("a", "b"));
    }

    [Fact]
    public void The_base_url_is_read_when_the_request_is_built()
    {
        var request = BackendRequest.Post(BackendPaths.WalletHistory);
        // The order is the point: the settings change after the build and before the send. If Send
        // worked out the URL, the request would go to port 1 and the loopback server would receive
        // nothing.
        GameManager.Instance.ApplySettings(new ClientSettings { Backend = new BackendOptions { BaseUrl = "http://127.0.0.1:1" } });

        Send(request);

        Assert.Equal(_t.Server.BaseUrl + BackendPaths.WalletHistory, request.Url);
        Assert.Single(_t.Server.Requests);
        // A base URL passed to Post wins over the settings. Only Url is read here; nothing is sent
        // to that host.
        Assert.Equal("http://sign-in.example/api/login", BackendRequest.Post(BackendPaths.Login, "http://sign-in.example").Url);
    }

    [Theory]
    [InlineData("wallet/history")]
    [InlineData("/wallet/history")]
    [InlineData("api/login")]
    [InlineData("/API/login")]
    public void A_path_outside_the_api_is_refused(string path)
    {
        // The cases cover another root, a missing leading slash and wrong letter case. The
        // exception comes from Post or Get itself, so no request object ever exists.
        Assert.Throws<ArgumentException>(() => BackendRequest.Post(path));
        Assert.Throws<ArgumentException>(() => BackendRequest.Get(path));
    }

    [Theory]
    [InlineData("""{"status":"Success"}""", "Success", true)]
    [InlineData("""{"status":"success"}""", "Success", false)]
    [InlineData("""{"status":"Success"}""", "success", false)] // the referral endpoint's word
    [InlineData("""{"status":"Success "}""", "Success", false)]
    [InlineData("""{"message":"Success"}""", "Success", false)] // no status member
    [InlineData("""{"status":null}""", "Success", false)]
    [InlineData("""[{"status":"Success"}]""", "Success", false)] // not an object
    [InlineData("<html>Success</html>", "Success", false)]
    [InlineData("", "Success", false)]
    public void The_status_word_is_judged_exactly(string body, string word, bool success)
    {
        _t.Server.Answer = _ => Reply.Json(body);

        var response = Send(BackendRequest.Post(BackendPaths.WalletLoadAmount)).Response;

        // An HTTP 200 counts as completed and not failed whatever its body holds, even when it is
        // not JSON. Only IsStatus judges the word.
        Assert.Equal(BackendOutcome.Completed, response.Outcome);
        Assert.False(response.Failed);
        Assert.Equal(body, response.Body);
        Assert.Equal(success, response.IsStatus(word));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_error_status_fails_unless_the_caller_parses_error_pages(bool parseErrors)
    {
        _t.Server.Answer = _ => Reply.Json("""{"message":"Server Error"}""", 500);
        var request = BackendRequest.Get(BackendPaths.TournamentList);
        if (parseErrors) request.ParseHttpErrors();

        var response = Send(request).Response;

        Assert.Equal(BackendOutcome.HttpError, response.Outcome);
        Assert.Equal(500, response.StatusCode);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", response.Error);
        // The outcome stays HttpError either way. The option changes whether the response counts
        // as failed and whether its body can be read: "message" gives "Server Error" with it and
        // null without.
        Assert.Equal(!parseErrors, response.Failed);
        Assert.Equal(parseErrors ? "Server Error" : null, response.Text("message"));
        Assert.False(response.IsStatus(BackendStatus.Success));
    }

    public enum Unreachable { ConnectionClosed, NobodyListening, NoBaseUrl }

    [Theory]
    [InlineData(Unreachable.ConnectionClosed)]
    [InlineData(Unreachable.NobodyListening)]
    [InlineData(Unreachable.NoBaseUrl)]
    public void No_answer_is_a_network_error(Unreachable how)
    {
        // Set for every case, but it matters only for ConnectionClosed, where the null base URL
        // below leaves the request on the configured loopback server.
        _t.Server.Answer = _ => Reply.CloseConnection;
        var baseUrl = how switch
        {
            Unreachable.NobodyListening => ClosedPortUrl(),
            Unreachable.NoBaseUrl => "",
            _ => null,
        };

        // ParseHttpErrors is on, yet the response must still fail: the option covers error
        // statuses, not a missing answer.
        var response = Send(BackendRequest.Post(BackendPaths.WalletHistory, baseUrl).ParseHttpErrors()).Response;

        Assert.Equal(BackendOutcome.NetworkError, response.Outcome);
        Assert.True(response.Failed);
        Assert.Equal(0, response.StatusCode);
        Assert.NotEmpty(response.Error);
        Assert.Null(response.Text("status"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_answer_that_arrives_after_its_element_went_away_has_no_effect(bool destroy)
    {
        // Must come before the send, because the server picks up the current hold when it has read
        // a request.
        _t.Server.HoldReplies();
        var request = BackendRequest.Post(BackendPaths.WalletLoadAmount).Field("player_id", "7");
        var judged = false;
        // Send is not used here, since it waits for the routine to end and this routine must not.
        _t.Caller.StartRoutine(Body());
        // Waiting for arrival makes sure the element goes away while the request is under way, not
        // before it was sent.
        _t.RunUntil(() => _t.Server.Requests.Count == 1, "the request to reach the server");

        if (destroy) _t.Caller.Destroy();
        else _t.Caller.Enabled = false;
        _t.Server.ReleaseReplies();
        // The transfer finishes even though its element is gone. The three frames after it give a
        // routine that wrongly survived the chance to resume and set judged.
        _t.RunUntil(() => request.Transfer!.IsCompleted, "the answer to arrive");
        _t.RunFrames(3);

        Assert.Equal(1, _t.Server.RepliesSent);
        Assert.False(judged);
        Assert.False(request.HasResponse);
        Assert.Throws<InvalidOperationException>(() => request.Response);

        IEnumerator Body()
        {
            yield return request.Send(_t.Caller);
            judged = true;
        }
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        var request = Send(BackendRequest.Post(BackendPaths.WalletHistory));

        // The second Send throws when called, without having to be yielded, and fields are refused
        // once the request has gone out.
        Assert.Throws<InvalidOperationException>(() => request.Send(_t.Caller));
        Assert.Throws<InvalidOperationException>(() => request.Field("late", "1"));
    }

    private static string ClosedPortUrl()
    {
        // The probe takes a free port and gives it up on return, which yields an address that was
        // valid a moment ago but refuses connections.
        using var probe = new LoopbackServer();
        return probe.BaseUrl; // disposed on return: nothing listens there any more
    }
}
