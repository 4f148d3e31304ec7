namespace Ludo.Client.Common.Backend;

/// <summary>Every backend path the client calls; each is appended to the backend base URL as it is.</summary>
public static class BackendPaths
{
    /// <summary>The one path sent without an authorisation header.</summary>
    public const string Login = "/api/login";

    public const string PlayersUpdate = "/api/players/update";
    public const string ProfileImageSave = "/api/players/profile-image/save";
    public const string ProfileImageGet = "/api/players/profile-image/get";
    public const string PlayerDetails = "/api/players/details";
    public const string Referral = "/api/get/referal";
    public const string BannerList = "/api/banner/list";
    public const string WalletLoadAmount = "/api/wallet/load/amount";
    public const string BonusWalletLoadAmount = "/api/bonus/wallet/load/amount";
    public const string WalletGameLoad = "/api/wallet/game/load";
    public const string WithdrawRequest = "/api/withdraw/request";
    public const string WalletWithdrawRequest = "/api/wallet/withdraw/request";
    public const string WalletHistory = "/api/wallet/history";
    public const string TournamentList = "/api/tournament/list";
    public const string TournamentUpdate = "/api/tournament/update";
    public const string TournamentRegistration = "/api/tournament/registration";

    /// <summary>The prefix every path starts with.</summary>
    public const string Prefix = "/api/";
}

/// <summary>The words the backend answers with in "status"; compared exactly, case included.</summary>
public static class BackendStatus
{
    public const string Member = "status";

    public const string Success = "Success";

    /// <summary>"/api/login": a known account.</summary>
    public const string Login = "Login";

    /// <summary>"/api/get/referal" answers in lower case.</summary>
    public const string LowerCaseSuccess = "success";

    /// <summary>"/api/players/update" refusing a mobile number or referral code.</summary>
    public const string Fail = "fail";

    public const string Refunded = "refunded";
}
