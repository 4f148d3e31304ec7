namespace Ludo.Client.Common;

/// <summary>Keys of the device's stored preferences, and the values the game writes to them.</summary>
public static class PreferenceKeys
{
    /// <summary>The backend bearer token.</summary>
    public const string Token = "token";

    /// <summary>The backend player id (decimal digits).</summary>
    public const string PlayerId = "playerid";

    /// <summary>"yes" once signed in with a verified mobile number.</summary>
    public const string Login = "login";

    public const string Email = "email";
    public const string MobileNumber = "mobilenumber";

    /// <summary>"on" / "off".</summary>
    public const string Sound = "sound";

    /// <summary>"on" / "off".</summary>
    public const string Music = "music";

    /// <summary>"on" / "off"; "on" from the first menu start.</summary>
    public const string Vibrate = "vibrate";

    /// <summary>"eng" / "hindi"; "eng" from the first menu start.</summary>
    public const string Lang = "lang";

    /// <summary>"yes" after the first menu start.</summary>
    public const string FirstTime = "firsttime";

    /// <summary>"yes" / "no": the referrer's first-recharge reward is due.</summary>
    public const string FirstRecharge = "first_rc";

    /// <summary>"yes" / "no": the referrer's first-paid-registration reward is due.</summary>
    public const string FirstRegistration = "first_reg";

    /// <summary>Integer 2 after a Google sign-in; read by nothing.</summary>
    public const string Logged = "LOGGED";

    /// <summary>The room of an online match under way on this device, kept until its result shows or the player leaves it:
    /// the next start offers to rejoin it. Written and cleared by the match controller.</summary>
    public const string MatchRoom = "match_room";

    public const string Yes = "yes";
    public const string No = "no";
    public const string On = "on";
    public const string Off = "off";
    public const string English = "eng";
    public const string Hindi = "hindi";
}
