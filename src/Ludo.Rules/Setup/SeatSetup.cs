namespace Ludo.Rules.Setup;

/// <summary>One seat as the match is set up: who plays it.</summary>
/// <param name="UserId">The player id; seats are ordered by it and events number seats by that order.</param>
/// <param name="Name">The display name (a bot's name is carried here so every client shows the same).</param>
public sealed record SeatSetup(string UserId, bool IsBot, string Name = "");
