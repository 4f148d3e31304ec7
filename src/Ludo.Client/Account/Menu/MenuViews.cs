using Ludo.Client.Wallet;
using Ludo.Engine.Components;
using Ludo.Engine.Views;

namespace Ludo.Client.Account.Menu;

/// <summary>The menu's views that its controller fills, by the names the controller knows them by.</summary>
public sealed class MenuViews
{
    public required View top_avatar { get; init; }
    public required View profile_avatar { get; init; }
    public required View t_win { get; init; }
    public required View t_loss { get; init; }
    public required View totalmatch { get; init; }
    public required View name_player { get; init; }
    public required View profile_name { get; init; }
    public required View profile_email { get; init; }
    public required View wallet_top { get; init; }
    public required View profile_wallet { get; init; }
    public required View wallet_p_wallet { get; init; }
    public required View fp_bonus_wallet { get; init; }
    public required View playeremail { get; init; }
    public required View mobile { get; init; }
    public required View refer { get; init; }
    /// <summary>The overlay of the waits the player started (a referral code being checked).</summary>
    public required LoaderOverlay loader { get; init; }

    /// <summary>The small indicator of the first details load; it holds nothing back, so offline play stays reachable.</summary>
    public required View details_loader { get; init; }
    public required MessagePanel alert { get; init; }
    public required View ban { get; init; }
    public required View referal_box { get; init; }
    public required View join { get; init; }
    public required WalletPage Wallet { get; init; }
    public required SettingIndicators Indicators { get; init; }
    public required BannerStrip Banners { get; init; }

    /// <summary>"Reconnecting…" while a read waits to be tried again.</summary>
    public required View ReconnectLine { get; init; }

    /// <summary>The notice of a newer version, with its download button.</summary>
    public required View VersionNotice { get; init; }

    public required Toast Toast { get; init; }
}

/// <summary>The two handles of each setting's toggle: the one that is the last of its siblings shows the value.</summary>
public sealed record SettingIndicators(View hindi_box, View eng_box, View music_on, View music_off, View sound_on, View sound_off, View vibrate_on, View vibrate_off);
