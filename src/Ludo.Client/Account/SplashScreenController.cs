using System.Collections;
using Ludo.Engine.Elements;
using Ludo.Engine.Routines;
using Ludo.Engine.Views;

namespace Ludo.Client.Account;

/// <summary>
/// The splash: fades its views in while the screen at position 1 (the start-up check) loads in the background with its
/// activation held back, then holds the full picture for two seconds and lets the loaded screen replace it.
/// </summary>
public sealed class SplashScreenController : Element
{
    /// <summary>Seconds the splash stays fully shown once the fade and the background load are far enough.</summary>
    public const double HoldSeconds = 2;

    private const float LoadReady = 0.9f;
    private const float FadeReady = 0.8f;

    /// <summary>The views whose opacity fades in.</summary>
    public View canvas = null!;

    /// <summary>The fade-in rate: the share of the way to opaque covered per second.</summary>
    public float speed = 2.5f;

    protected override void Start() => StartRoutine(FadeIn());

    private IEnumerator FadeIn()
    {
        canvas.Opacity = 0;
        var load = Host.Screens.LoadInBackground(Host.Screens.Names[AccountScreens.StartupIndex]);
        while (load.Progress < LoadReady || canvas.Opacity < FadeReady)
        {
            yield return new WaitForEndOfFrame();
            var factor = Math.Clamp(speed * (float)Host.Clock.ElapsedFrameTime, 0f, 1f);
            canvas.Opacity += (1 - canvas.Opacity) * factor;
        }
        canvas.Opacity = 1;
        yield return new WaitForSeconds(HoldSeconds);
        load.AllowActivation = true;
    }
}
