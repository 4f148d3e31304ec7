namespace Ludo.Client.Tournaments;

/// <summary>Tournament screen settings, bound from "Tournaments".</summary>
public sealed class TournamentOptions
{
    public const string Section = "Tournaments";

    /// <summary>Paid tournaments get cards too; by default the list offers the free ones.</summary>
    public bool ShowPaid { get; set; }
}
