using Microsoft.Extensions.Configuration;

namespace Ludo.Desktop.App;

/// <summary>The window's own settings (section "Window" of appsettings.json, or LUDO_Window__* variables).</summary>
internal sealed record WindowSettings
{
    /// <summary>4× multisampling. Off by default: shapes are drawn with their own soft edges, and a software GL pays several times the fill cost for it.</summary>
    public bool Msaa { get; init; }

    /// <summary>On a software renderer that keeps its back buffer, redraw only the part of the screen that changed.</summary>
    public bool PartialRedraw { get; init; } = true;

    public static WindowSettings From(IConfiguration configuration) => new()
    {
        Msaa = configuration.GetValue("Window:Msaa", false),
        PartialRedraw = configuration.GetValue("Window:PartialRedraw", true),
    };
}
