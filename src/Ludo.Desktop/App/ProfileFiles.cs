namespace Ludo.Desktop.App;

/// <summary>Where one player's preferences and log live; two windows with two profiles are two players.</summary>
internal sealed record ProfileFiles(string Preferences, string Log, string Matches)
{
    /// <summary>The default profile (null) keeps the files it always had.</summary>
    public static ProfileFiles In(string dataFolder, string? profile)
    {
        var suffix = profile is null ? "" : "-" + profile;
        return new ProfileFiles(
            Path.Combine(dataFolder, $"preferences{suffix}.json"),
            Path.Combine(dataFolder, "logs", $"ludo{suffix}.log"),
            Path.Combine(dataFolder, $"matches{suffix}"));
    }
}
