using Ludo.Engine.Hosting;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;

namespace Ludo.Engine.Tests.Hosting;

/// <summary>A headless host on a manual clock; each <see cref="Frame"/> moves time and runs one frame.</summary>
internal sealed class HostRig
{
    public const double Step = 1.0 / 60;

    public HostRig() => Host = new EngineHost(Clock, new InMemoryPreferences());

    public ManualClock Clock { get; } = new();
    public EngineHost Host { get; }

    public void Frame(double seconds = Step)
    {
        Clock.Advance(seconds);
        Host.RunFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }
}
