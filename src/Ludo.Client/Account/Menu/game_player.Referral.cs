using System.Collections;
using System.Globalization;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Logging;
using Ludo.Engine.Platform;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account.Menu;

/// <summary>The player's own referral code, shared as a text; a friend's code redeemed once; the referrer looked up.</summary>
public sealed partial class game_player
{
    public const string ShareSubject = "Hey Play with me on Ludo Tavrel";

    /// <summary>The share text with the download page link and the code as shown.</summary>
    public static string ShareText(string downloadPage, string code) =>
        "Download Ludo Tavrel at " + downloadPage + " and win money by playing your childhood game. Apply my referral code " + code + " to get extra coins";

    /// <summary>The desktop's share sheet is the clipboard.</summary>
    public void refer_share()
    {
        var text = ShareText(GameManager.Instance.Settings.App.DownloadPage, Views.refer.Text?.Value ?? "");
        Host.FindService<IDeviceServices>()?.Share(ShareSubject + "\n" + text);
        CustomLogger.ShowLog("Share result: copied, selected app: clipboard", this);
        ShowToast(Key("refer.copied"), Tone.Success);
    }

    /// <summary>Redeems the code typed into <c>join</c>.</summary>
    public void redeem()
    {
        if (TypedCode.Length == 0)
        {
            ShowAlert(RedeemMessage.EmptyCode);
            return;
        }
        StartRoutine(refer_code_validation());
    }

    private string TypedCode => Views.join.Input?.Text ?? "";

    /// <summary>The code must exist, and its owner must have joined before this player (which refuses one's own code).</summary>
    public IEnumerator refer_code_validation()
    {
        Views.loader.Show();
        var code = TypedCode;
        var request = BackendRequest.Post(BackendPaths.Referral).Field("refer_code", code);
        yield return request.Send(this);
        var response = request.Response;
        Views.loader.Hide();
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.Error, this);
            yield break;
        }
        if (!response.IsStatus(BackendStatus.LowerCaseSuccess))
        {
            ShowAlert(RedeemMessage.NoSuchCode);
            yield break;
        }
        var owner = (response.Json?["players"] as System.Text.Json.Nodes.JsonObject).Text("user_id") ?? "";
        if (!long.TryParse(owner, NumberStyles.Integer, CultureInfo.InvariantCulture, out var ownerId)
            || !long.TryParse(Preferences.GetString(PreferenceKeys.PlayerId), NumberStyles.Integer, CultureInfo.InvariantCulture, out var selfId))
        {
            // Nothing to compare: no redeem is sent on a guess.
            CustomLogger.ShowErrorLog($"Referral check: player ids do not parse (owner '{owner}')", this);
            ShowAlert(RedeemMessage.NoSuchCode);
            yield break;
        }
        if (ownerId < selfId) StartRoutine(refer_redeem(code));
        else ShowAlert(RedeemMessage.JoinedLater);
    }

    public IEnumerator refer_redeem(string code)
    {
        Views.loader.Show();
        var request = BackendRequest.Post(BackendPaths.PlayersUpdate)
            .Field("player_id", Preferences.GetString(PreferenceKeys.PlayerId))
            .Field("join_code", code);
        yield return request.Send(this);
        var response = request.Response;
        Views.loader.Hide();
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.Error, this);
            yield break;
        }
        if (response.IsStatus(BackendStatus.Fail))
        {
            ShowAlert(RedeemMessage.Refused);
            yield break;
        }
        ShowAlert(RedeemMessage.Redeemed);
        refresh_player_details();
        // The referrer's rewards fall due with this player's first top-up and first paid registration.
        Preferences.SetString(PreferenceKeys.FirstRecharge, PreferenceKeys.Yes);
        Preferences.SetString(PreferenceKeys.FirstRegistration, PreferenceKeys.Yes);
        Preferences.Save();
    }

    /// <summary>Who owns the code this player redeemed: that player is rewarded later.</summary>
    public IEnumerator refer_validation()
    {
        Views.loader.Show();
        var request = BackendRequest.Post(BackendPaths.Referral).Field("refer_code", GameManager.Instance.joincode);
        yield return request.Send(this);
        var response = request.Response;
        Views.loader.Hide();
        if (response.Failed)
        {
            CustomLogger.ShowErrorLog(response.Error, this);
            yield break;
        }
        if (!response.IsStatus(BackendStatus.LowerCaseSuccess)) yield break;
        GameManager.Instance.joinerid = (response.Json?["players"] as System.Text.Json.Nodes.JsonObject).Text("user_id") ?? "";
        CustomLogger.ShowLog("Referrer: " + GameManager.Instance.joinerid, this);
    }

    private void ShowAlert(RedeemMessage message)
    {
        var (title, text, tone) = RedeemMessages.Of(message);
        Views.alert.Show(tone, ClientText.English(title), ClientText.English(text));
        ClientText.Set(Views.alert.Title, title);
        ClientText.Set(Views.alert.Message, text);
    }
}

public enum RedeemMessage { EmptyCode, JoinedLater, NoSuchCode, Refused, Redeemed }

/// <summary>The message panel's title, text and tone for each outcome of a redeem.</summary>
public static class RedeemMessages
{
    public static (TextKey Title, TextKey Text, Tone Tone) Of(RedeemMessage message) => message switch
    {
        RedeemMessage.EmptyCode => (Key("refer.failed"), Key("refer.enter_valid_code"), Tone.Error),
        RedeemMessage.JoinedLater => (Key("refer.failed"), Key("refer.joined_after_you"), Tone.Error),
        RedeemMessage.NoSuchCode or RedeemMessage.Refused => (Key("refer.failed"), Key("refer.wrong_code"), Tone.Error),
        _ => (Key("refer.sucess"), Key("refer.code_redeemed"), Tone.Success),
    };
}
