using Ludo.Engine.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Screens;

/// <summary>A screen: builds its views and elements under a fresh root when it is loaded.</summary>
public abstract class Screen
{
    public abstract string Name { get; }

    /// <summary>Creates the screen's content under <paramref name="root"/>, which fills the window.</summary>
    public abstract void Build(View root, EngineHost host);
}

/// <summary>A screen made from a delegate; handy for small screens and tests.</summary>
public sealed class DelegateScreen(string name, Action<View, EngineHost> build) : Screen
{
    public override string Name => name;
    public override void Build(View root, EngineHost host) => build(root, host);
}
