/*
 * Covers three duties of the host: containing faults, fitting the viewport and looking up
 * services. The fault test breaks one source of work and checks that a neighbouring element and a
 * later scheduled call still run. The viewport test compares root size, scale and world
 * coordinates, and the service test contrasts the lookup that returns null with the one that
 * throws.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine.Tests.Elements;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Hosting;

public class EngineHostTests
{
    private readonly HostRig _rig = new();

    [Theory]
    [InlineData("element")]
    [InlineData("routine")]
    [InlineData("delayed call")]
    public void AFaultIsReportedAndTheFrameGoesOn(string source)
    {
        var errors = new List<Exception>();
        _rig.Host.Error += errors.Add;
        var log = new List<string>();
        var faulty = _rig.Host.Root.AddChild("faulty").AddElement(new Probe(log, "faulty"));
        var healthy = _rig.Host.Root.AddChild("healthy").AddElement(new Probe(log, "healthy"));
        var boom = new InvalidOperationException("boom");
        IEnumerator Throwing()
        {
            // Yielding first puts the throw in a later step of the routine, not in its first.
            yield return null;
            throw boom;
        }
        switch (source)
        {
            // Throws in the first update alone, because the test expects exactly one error over
            // three frames.
            case "element": faulty.OnUpdated = p => { if (p.Updates == 1) throw boom; }; break;
            case "routine": faulty.StartRoutine(Throwing()); break;
            case "delayed call": faulty.Invoke(() => throw boom, 0); break;
        }
        var afterFault = 0;
        // One and a half steps fall between the first and second frames, so this call runs on the
        // second.
        _rig.Host.Scheduler.Add(() => afterFault++, HostRig.Step * 1.5);

        _rig.Frames(3);

        Assert.Same(boom, Assert.Single(errors));
        Assert.Equal(3, healthy.Updates);
        Assert.Equal(1, afterFault);
    }

    [Theory]
    [InlineData(1280, 720, 1, 1280, 720)]
    [InlineData(2560, 1440, 2, 1280, 720)]
    [InlineData(3000, 1440, 2, 1500, 720)]
    [InlineData(1280, 1440, 1, 1280, 1440)]
    public void TheViewportFitsTheDesignSizeWithUniformScale(float width, float height, float scale, float rootWidth, float rootHeight)
    {
        var centred = _rig.Host.ScreenLayer.AddChild(new View("centred") { Size = new Vector2(100, 100) });

        // The scale is the smaller of width/1280 and height/720, and the root grows to fill what
        // is left. For 3000 x 1440 that is min(2.34, 2) = 2, giving a root of 1500 x 720.
        _rig.Host.SetViewport(width, height);

        Assert.Equal(new Vector2(scale), _rig.Host.Root.Scale);
        Assert.Equal(new Vector2(rootWidth, rootHeight), _rig.Host.Root.Size);
        Assert.Equal((Vector2.Zero, new Vector2(width, height)), _rig.Host.ScreenLayer.WorldRect);
        Assert.Equal(new Vector2(width, height) / 2, centred.WorldCenter);
        Assert.Equal(new Vector2(100 * scale), centred.WorldRect.Size);
    }

    [Fact]
    public void ServicesAreLookedUpByType()
    {
        var settings = new List<string> { "sound" };
        _rig.Host.AddService(settings);

        Assert.Same(settings, _rig.Host.GetService<List<string>>());
        Assert.Null(_rig.Host.FindService<Random>());
        Assert.Throws<InvalidOperationException>(() => _rig.Host.GetService<Random>());
    }
}
