/*
 * Shows that a routine started from an element's Start advances once per frame, by recording the
 * host's frame number at each step and looking for repeats.
 */
using System.Collections;
using Ludo.Engine.Elements;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Hosting;

public sealed class FrameOrderTests
{
    private sealed class Ticker : Element
    {
        public List<long> Ticks { get; } = new();

        protected override void Start() => StartRoutine(Tick());

        private IEnumerator Tick()
        {
            while (true)
            {
                Ticks.Add(Host.FrameCount);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_routine_started_during_a_frame_next_runs_on_the_next_frame()
    {
        var rig = new HostRig();
        var ticker = rig.Host.ScreenLayer.AddChild(new View("Ticker")).AddElement(new Ticker());
        rig.Frames(3);
        // Started in frame 2 (its Start), then once per frame: never twice in one frame.
        Assert.Equal(ticker.Ticks.Distinct().Count(), ticker.Ticks.Count);
        // Three distinct ticks in three frames mean that the routine takes its first step in the
        // same frame as Start, not one frame later.
        Assert.Equal(3, ticker.Ticks.Count);
    }
}
