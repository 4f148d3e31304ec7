using Ludo.Engine.Elements;

namespace Ludo.Client.Common.Widgets;

/// <summary>Turns a ring shape round and round: the busy indicator of every wait.</summary>
public sealed class LoaderSpinner : Element
{
    public float DegreesPerSecond { get; set; } = 300;

    protected override void Update()
    {
        if (View.Shape is { } ring) ring.StartAngle = (float)(Time * DegreesPerSecond % 360);
    }
}
