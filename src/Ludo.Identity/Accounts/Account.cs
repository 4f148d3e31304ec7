namespace Ludo.Identity.Accounts;

/// <summary>A signed-in account as the client sees it: <c>{id, email, name, photoUrl}</c>.</summary>
public sealed record Account(string Id, string Email, string Name, string? PhotoUrl);
