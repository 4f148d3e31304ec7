namespace Ludo.RoomServer.Referee;

/// <summary>
/// The room's referee (section <c>RoomServer:Referee</c>). The room lapses a turn later than the seat's own client would,
/// so a client that is still there always acts first and the room only steps in for one that is silent, cut off or gone.
/// </summary>
public sealed class RefereeOptions
{
    /// <summary>Off: match events pass through the room unchecked, as rooms did before the referee.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>A turn's countdown on the clients.</summary>
    public double TurnSeconds { get; set; } = 15;

    /// <summary>How long the clients may still be showing the last event before a turn's countdown or a bot's pause starts:
    /// the walk, a captured pawn's walk back and the one-second hand-over.</summary>
    public double ClientSettleSeconds { get; set; } = 4;

    /// <summary>How much longer than the seat's own client the room waits before it lapses a turn itself (the trip to the
    /// room, a slow frame), so that a client that is still there always acts first.</summary>
    public double LapseMarginSeconds { get; set; } = 4;

    /// <summary>The master client's longest pause before a bot's roll.</summary>
    public double BotRollPauseSeconds { get; set; } = 2;

    /// <summary>The master client's longest pause from a bot's roll to its move: the roll's half second, then up to 4 s.</summary>
    public double BotMovePauseSeconds { get; set; } = 4.5;

    /// <summary>How long after a bot's longest pause the room plays the bot itself when the master client has not.</summary>
    public double BotTakeoverSeconds { get; set; } = 3;

    /// <summary>How often the room looks at its clock while a match runs.</summary>
    public double TickSeconds { get; set; } = 0.5;

    /// <summary>Where the room reports a finished match's result: the backend's base URL (empty: <c>RoomServer:BackendBaseUrl</c>).</summary>
    public string ResultUrl { get; set; } = "";

    /// <summary>The key the backend knows the room server by. Empty: results are logged, not reported. Set it in the environment.</summary>
    public string ResultKey { get; set; } = "";

    internal TimeSpan LapseAfter => TimeSpan.FromSeconds(ClientSettleSeconds + TurnSeconds + LapseMarginSeconds);
    internal TimeSpan BotRollAfter => TimeSpan.FromSeconds(ClientSettleSeconds + BotRollPauseSeconds + BotTakeoverSeconds);
    internal TimeSpan BotMoveAfter => TimeSpan.FromSeconds(BotMovePauseSeconds + BotTakeoverSeconds);
    internal TimeSpan Tick => TimeSpan.FromSeconds(TickSeconds);

    internal void Validate()
    {
        if (!(TurnSeconds > 0)) throw Invalid(nameof(TurnSeconds), "must be positive");
        if (!(ClientSettleSeconds >= 0)) throw Invalid(nameof(ClientSettleSeconds), "must not be negative");
        if (!(LapseMarginSeconds >= 0)) throw Invalid(nameof(LapseMarginSeconds), "must not be negative");
        if (!(BotRollPauseSeconds >= 0)) throw Invalid(nameof(BotRollPauseSeconds), "must not be negative");
        if (!(BotMovePauseSeconds >= 0)) throw Invalid(nameof(BotMovePauseSeconds), "must not be negative");
        if (!(BotTakeoverSeconds >= 0)) throw Invalid(nameof(BotTakeoverSeconds), "must not be negative");
        if (!(TickSeconds is > 0 and <= 5)) throw Invalid(nameof(TickSeconds), "must be above 0 and at most 5");
        if (ResultUrl.Length > 0 && !(Uri.TryCreate(ResultUrl, UriKind.Absolute, out var url) && url.Scheme is "http" or "https"))
            throw Invalid(nameof(ResultUrl), "must be an absolute http(s) URL");
    }

    private static Ludo.ServiceHost.ServiceSettingsException Invalid(string name, string rule) => RoomServerOptions.Invalid($"Referee:{name}", rule);
}
