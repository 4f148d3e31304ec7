using Ludo.Client.Common;
using Ludo.Engine.Hosting;

namespace Ludo.Client.Tests.Common;

/// <summary>What the screens' layout tests share: the window sizes and languages they run at, and labels the window cuts off.</summary>
public static class LayoutChecks
{
    public static TheoryData<int, int, string> Sizes()
    {
        var data = new TheoryData<int, int, string>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080) })
            foreach (var lang in new[] { PreferenceKeys.English, PreferenceKeys.Hindi })
                data.Add(w, h, lang);
        return data;
    }

    /// <summary>Visible labels whose box leaves the window: text the window cuts off.</summary>
    public static IEnumerable<string> OffWindow(EngineHost host)
    {
        var window = host.Root.Size * host.Root.Scale;
        foreach (var view in host.Root.DescendantsAndSelf())
        {
            if (!view.ActiveInHierarchy || view.Text is not { Value.Length: > 0 }) continue;
            var (topLeft, size) = view.WorldRect;
            var bottomRight = topLeft + size;
            if (topLeft.X < -0.5f || topLeft.Y < -0.5f || bottomRight.X > window.X + 0.5f || bottomRight.Y > window.Y + 0.5f)
                yield return view.PathFromRoot;
        }
    }
}
