/*
 * Builds a small join-room screen from layout helpers and drives it on a headless host the way a
 * player would. The theory sets the viewport, attaches the screen, shows the toast and runs a
 * frame, so the layout inspector sees the arranged views. It then clicks and types through the
 * input system and reads the result from a list that the join callback fills.
 */
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Tests.Hosting;
using Ludo.Engine.Views;

namespace Ludo.Engine.Tests.Components;

/// <summary>The layout README's example screen: it must build, hold at three window sizes and work.</summary>
public class ExampleScreenTests
{
    public static View JoinRoomScreen(Theme theme, Action<string> join, Action back)
    {
        var screen = Layouts.Screen("JoinRoom", new Thickness(theme.Spacing.Huge));
        var form = screen.AddChild(Layouts.Column("Form", theme.Spacing.Medium));
        form.Sizing.Width = SizeRule.Fill().AtMost(560);
        form.Add(new Label(theme, "Title", "Join a private room", TextStyle.Title));
        var code = form.Add(new TextField(theme, "RoomCode", "Room code", new TextFieldOptions
        {
            DigitsOnly = true,
            MaxLength = 6,
            Placeholder = "000000",
            Validate = text => text.Length == 6 ? null : "The code has six digits.",
        }));
        var buttons = form.AddChild(Layouts.Row("Buttons", theme.Spacing.Medium, main: Align.Center));
        buttons.Add(new TextButton(theme, "Back", "Back", back, ButtonKind.Secondary));
        // The field's value is read when the button is clicked, not when the screen is built. The
        // length test here is separate from Validate, so a shorter code never reaches join.
        buttons.Add(new TextButton(theme, "Join", "Join", () => { if (code.Value.Length == 6) join(code.Value); }));
        var toast = screen.Add(new Toast(theme, "Toast"));
        toast.Sizing.VerticalAlign = Align.End;
        return screen;
    }

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void HoldsAtEveryWindowSizeAndJoinsWithSixDigits(int width, int height)
    {
        var rig = new HostRig();
        rig.Host.SetViewport(width, height);
        var joined = new List<string>();
        var screen = rig.Host.ScreenLayer.AddChild(JoinRoomScreen(Theme.Default, joined.Add, () => { }));
        screen.Find("Toast")!.GetElement<Toast>()!.Show("Room closed", 3);
        rig.Frame();

        Assert.Empty(LayoutInspector.FindProblems(rig.Host.Root, ApproximateTextMeasurer.Instance));
        rig.Host.Input.Click(screen.FindDescendant("Field")!);
        // DigitsOnly drops the space, and the space must not use up MaxLength: seven typed
        // characters still give the six digits "042917".
        rig.Host.Input.TypeText("042 917");
        rig.Host.Input.Click(screen.FindDescendant("Join")!);
        rig.Frame();
        Assert.Equal(["042917"], joined);
    }
}
