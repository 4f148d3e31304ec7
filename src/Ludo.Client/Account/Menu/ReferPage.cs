/*
 * Lays out two blocks in a column: the player's own code with its Share button, and a box with an
 * input and a Redeem button. The constructor builds everything and attaches no handlers; buttons,
 * input and code view are exposed as properties for other code to wire up and fill. Fixed wording
 * passes through ClientText by key, while the code itself is plain data.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account.Menu;

/// <summary>The player's own referral code with Share, and the box where a friend's code is redeemed once.</summary>
public sealed class ReferPage : Composite
{
    public const string ShareButton = "ShareButton";
    public const string RedeemButton = "RedeemButton";
    public const string CodeInput = "ReferCodeInput";
    public const string OwnCode = "OwnReferCode";

    public ReferPage(Theme theme, string name) : base(theme, name)
    {
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Large, CrossAlign = Align.Stretch };
        var own = Root.AddChild(Layouts.Column("Own", theme.Spacing.Small, cross: Align.Center));
        own.AddChild(Text("OwnCaption", Key("refer.your_code"), TextStyle.Body, Palette.TextMuted));
        var codeRow = own.AddChild(Layouts.Row("CodeRow", theme.Spacing.Large, main: Align.Center));
        // Eight dots hold the place until a code is written into this view.
        refer = codeRow.AddChild(Styles.Text(theme, OwnCode, "········", TextStyle.Display, Palette.Accent));
        refer.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = theme.Radius.Small };
        // Padding keeps the code clear of the edges of its rounded background.
        refer.Sizing.ContentPadding = new System.Numerics.Vector2(theme.Spacing.Large, theme.Spacing.Small);
        Share = codeRow.Add(new TextButton(theme, ShareButton, ""));
        // The button is created with an empty caption; its wording comes from the key, set on the
        // button's root view.
        ClientText.Set(Share.Root, Key("refer.share"));
        own.AddChild(Text("ShareHint", Key("refer.share_hint"), TextStyle.Caption, Palette.TextMuted, wrap: true));

        // Caption, input and button all sit inside this one view, so hiding it takes the whole
        // redeem block off the page.
        referal_box = Root.AddChild(Layouts.Column("RedeemBox", theme.Spacing.Small, new Thickness(theme.Spacing.Medium), cross: Align.Center));
        referal_box.Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.BackgroundDeep, CornerRadius = theme.Radius.Medium };
        referal_box.AddChild(Text("RedeemCaption", Key("refer.have_code"), TextStyle.Body, Palette.TextPrimary));
        var redeemRow = referal_box.AddChild(Layouts.Row("RedeemRow", theme.Spacing.Medium, main: Align.Center));
        // The sample code is only the input's placeholder, not typed text, so an untouched field
        // still counts as empty. Input is limited to 32 characters, and the fixed width keeps the
        // field from resizing as the player types.
        join = redeemRow.AddChild(new View(CodeInput)
        {
            Shape = new ShapeContent { Kind = ShapeKind.RoundedRectangle, Fill = Palette.Panel, Outline = Palette.PanelLight, OutlineWidth = 2, CornerRadius = theme.Radius.Small },
            Text = new TextContent { FontSize = theme.Type.Title, Bold = true, Color = Palette.TextPrimary },
            Input = new TextInputBehaviour { Placeholder = "ABCD1234", CharacterLimit = 32 },
            Sizing = new Sizing { Width = SizeRule.Fixed(theme.Spacing.Huge * 7), Height = SizeRule.Fixed(theme.Controls.FieldHeight) },
        });
        Redeem = redeemRow.Add(new TextButton(theme, RedeemButton, ""));
        ClientText.Set(Redeem.Root, Key("refer.redeem"));
    }

    public View refer { get; }
    public TextButton Share { get; }
    public View referal_box { get; }
    public View join { get; }
    public TextButton Redeem { get; }

    /// <summary>
    /// Creates the view with empty text and then sets the wording by key, so every caption on this
    /// page is made the same way. The player's code does not go through here, because it has no
    /// key.
    /// </summary>
    private View Text(string name, TextKey text, TextStyle style, ColorRgba colour, bool wrap = false)
    {
        var view = Styles.Text(Theme, name, "", style, colour, wrap: wrap);
        ClientText.Set(view, text);
        return view;
    }
}
