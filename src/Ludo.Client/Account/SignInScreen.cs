/*
 * Builds the sign-in screen's view tree in code and hands the views to an AuthController, which
 * handles the sign-in and profile buttons. Build lays out one card holding two panels, of which
 * the sign-in panel starts visible and the profile panel hidden, then adds the loading overlay and
 * the offline dialog on the root. The views live in locals, so the controller's fields are the
 * link between this layout and the later behaviour. Offline play bypasses the controller: the
 * dialog stores a page in the menu session and loads the offline screen.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Client.Rooms.StartScreen;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using EngineScreen = Ludo.Engine.Screens.Screen;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account;

/// <summary>
/// The sign-in screen "login": the sign-in panel (account button, small indicator, the message line, offline play) and
/// the profile panel (photo, name, e-mail, the number with its code, submit), with the loading overlay above both.
/// </summary>
public sealed class SignInScreen : EngineScreen
{
    // View names, stable so tests and scripts can click them.
    public const string SignInPanel = "PanelSignIn";
    public const string ProfilePanel = "PanelProfile";
    public const string SignInButton = "SignInButton";
    public const string PlayOfflineButton = "PlayOfflineButton";
    public const string SmallIndicator = "MiniLoading";
    public const string SignInMessage = "SignInMessage";
    public const string NameField = "NameField";
    public const string EmailField = "EmailField";
    public const string MobileField = "MobileField";
    public const string GetCodeButton = "GetCodeButton";
    public const string CodeField = "CodeField";
    public const string VerifyButton = "VerifyButton";
    public const string VerifiedMark = "VerifiedMark";
    public const string NumberSection = "NumberSection";
    public const string CodeSection = "CodeSection";
    public const string ProfileMessage = "ProfileMessage";
    public const string SubmitButton = "SubmitButton";
    public const string AvatarView = "Avatar";
    public const string Loading = "LoadingBox";
    public const string OfflineChoice = "OfflineChoice";
    public const string OfflineVsComputer = "OfflineVsComputer";
    public const string OfflinePassAndPlay = "OfflinePassAndPlay";

    /// <summary>
    /// The menu's log-out looks up a screen registered as "login" and goes to the offline pages
    /// when it finds none, so this name has to match that one.
    /// </summary>
    public override string Name => AccountScreens.Login;

    /// <summary>
    /// Works in three steps whose order matters: create the views, give them to the controller,
    /// then attach the controller and subscribe the buttons. Children are drawn in the order they
    /// are added, a later sibling over an earlier one, so moving an AddChild call can change what
    /// covers what.
    /// </summary>
    public override void Build(View root, EngineHost host)
    {
        var theme = GameTheme.Instance;
        // Added first, so the frame, the overlay and the dialog are all drawn over it.
        root.AddChild(new View("Background") { StretchToParent = true, Shape = new ShapeContent { Kind = ShapeKind.Rectangle, Fill = Palette.BackgroundDeep } });
        var frame = root.AddChild(Layouts.Screen("Frame", new Thickness(theme.Spacing.Huge)));
        var card = frame.AddChild(Styles.Panel(theme, "Card", Palette.Background));
        card.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Stretch, Padding = new Thickness(theme.Spacing.Huge, theme.Spacing.Large) };
        // The card takes the available width up to fifteen Huge spacings, so it shrinks with a
        // narrow window and stays a centred column in a wide one.
        card.Sizing.Width = SizeRule.Fill().AtMost(theme.Spacing.Huge * 15);
        card.Sizing.HorizontalAlign = Align.Center;
        card.Sizing.VerticalAlign = Align.Center;
        card.AddChild(Styles.Text(theme, "Title", PlayPage.Title, TextStyle.Display, Palette.Accent));

        var controller = new AuthController();
        var signIn = card.AddChild(Layouts.Column(SignInPanel, theme.Spacing.Medium, cross: Align.Center));
        signIn.AddChild(Text(theme, "Hint", Key("signin.hint"), wrap: true));
        var account = Button(theme, SignInButton, Key("signin.button"));
        // The width follows the label but does not drop below eight Huge spacings, so a longer
        // translation can widen the button.
        account.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 8);
        signIn.AddChild(account.Root);
        var indicator = signIn.AddChild(Styles.Spinner(theme, SmallIndicator, theme.Controls.Spinner * 0.6f));
        indicator.SetActive(false);
        // Starts empty and inactive, so it has to be given a text and also switched on before the
        // player sees anything.
        var message = signIn.AddChild(Styles.Text(theme, SignInMessage, "", TextStyle.Body, Palette.Danger, wrap: true));
        message.SetActive(false);
        var offline = Button(theme, PlayOfflineButton, Key("signin.play_offline"), ButtonKind.Secondary);
        signIn.AddChild(offline.Root);

        // Shares the card with the sign-in panel and starts hidden, so the card shows one panel at
        // first.
        var profile = card.AddChild(Layouts.Column(ProfilePanel, theme.Spacing.Small));
        profile.SetActive(false);
        profile.AddChild(Text(theme, "ProfileTitle", Key("signin.profile.title"), TextStyle.Title));
        var who = profile.AddChild(Layouts.Row("Who", theme.Spacing.Large));
        var avatar = who.AddChild(new View(AvatarView)
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.PanelLight },
            Image = new ImageContent { Circular = true },
            Sizing = new Sizing { Width = SizeRule.Fixed(theme.Spacing.Huge * 2.5f), Height = SizeRule.Fixed(theme.Spacing.Huge * 2.5f) },
        });
        _ = avatar;
        var fields = who.AddChild(Layouts.Column("Fields", theme.Spacing.Tiny));
        fields.Sizing.Width = SizeRule.Fill();
        var name = fields.Add(Field(theme, NameField, Key("signin.profile.name"), new TextFieldOptions { MaxLength = 40 }));
        var email = fields.Add(Field(theme, EmailField, Key("signin.profile.email"), new TextFieldOptions()));
        // The e-mail comes from the account; it is shown, not sent.
        email.Field.Input!.Interactable = false;

        // Both children are aligned to the top of the row; the spacer that BesideField puts above
        // the button depends on this to bring it level with the input.
        var numberRow = profile.AddChild(Layouts.Row(NumberSection, theme.Spacing.Medium, cross: Align.Start));
        // Digits only and at most ten of them: a number typed with a plus sign or a country prefix
        // does not fit this field.
        var mobile = numberRow.Add(Field(theme, MobileField, Key("signin.profile.mobile"), new TextFieldOptions { DigitsOnly = true, MaxLength = 10, Placeholder = "9876543210" }));
        mobile.Sizing.Width = SizeRule.Fill();
        var getCode = Button(theme, GetCodeButton, Key("signin.profile.get_code"));
        numberRow.AddChild(BesideField(theme, getCode));

        // Hidden at the start, unlike the number row above it, so the code field and its button
        // stay out of sight until the row is activated.
        var codeRow = profile.AddChild(Layouts.Row(CodeSection, theme.Spacing.Medium, cross: Align.Start));
        codeRow.SetActive(false);
        var code = codeRow.Add(Field(theme, CodeField, Key("signin.profile.code"), new TextFieldOptions { DigitsOnly = true, MaxLength = 6, Placeholder = "000000" }));
        code.Sizing.Width = SizeRule.Fill();
        var verify = Button(theme, VerifyButton, Key("signin.profile.verify"));
        codeRow.AddChild(BesideField(theme, verify));

        var verified = profile.AddChild(Text(theme, VerifiedMark, Key("signin.profile.verified_mark"), TextStyle.Body, Palette.Success));
        verified.SetActive(false);
        // Unlike the sign-in message, this line is left active while empty, so setting its text is
        // enough to show it.
        var error = profile.AddChild(Styles.Text(theme, ProfileMessage, "", TextStyle.Body, Palette.Accent, wrap: true));
        var submit = Button(theme, SubmitButton, Key("signin.profile.submit"));
        submit.Sizing.HorizontalAlign = Align.Center;
        submit.Sizing.Width = SizeRule.Auto.AtLeast(theme.Spacing.Huge * 6);
        profile.AddChild(submit.Root);

        // A child of the root rather than the card, and added after the frame, so it covers both
        // panels whichever one is showing.
        var loading = root.Add(new LoaderOverlay(theme, Loading));
        ClientText.Set(loading.Status, Key("signin.loading"));
        var choice = OfflineChoiceModal(theme, root, host);

        // Every view is assigned before AddElement below, so the controller is complete when it
        // joins the tree. A view added to the layout for the controller's use needs its assignment
        // in this block too.
        controller.PanelSignIn = signIn;
        controller.PanelProfile = profile;
        controller.loadingbox = loading;
        controller.miniloading = indicator;
        controller.SignInMessage = message;
        controller.mobilenumbersection = numberRow;
        controller.otp_section = codeRow;
        controller.mverified = verified;
        controller.p_mobile = mobile;
        controller.p_code = code;
        controller.first_name = name;
        controller.email_txt = email;
        controller.Avatar = avatar;
        controller.error_ = error;
        root.AddElement(controller);
        controller.Subscribe(account.Root.Button!, controller.check);
        // The one button here that does not call the controller: it opens the dialog, so offline
        // play needs no sign-in step.
        controller.Subscribe(offline.Root.Button!, choice.Open);
        controller.Subscribe(getCode.Root.Button!, controller.get_code);
        controller.Subscribe(verify.Root.Button!, controller.PhoneVerifyCode_Click);
        controller.Subscribe(submit.Root.Button!, controller.profile_update);
    }

    /// <summary>Offline play without an account: vs Computer or Pass &amp; Play, on the match setup of this device.</summary>
    private static Modal OfflineChoiceModal(Theme theme, View root, EngineHost host)
    {
        // Added to the root after the loading overlay, so it lies above it and the card. A press
        // on the backdrop closes it, as the Back button does.
        var modal = root.Add(new Modal(theme, OfflineChoice, closeOnBackdrop: true));
        modal.Body.AddChild(Text(theme, "Title", Key("signin.offline.title"), TextStyle.Title));
        var row = modal.Body.AddChild(Layouts.Row("Modes", theme.Spacing.Medium, main: Align.Center));
        void Open(int page)
        {
            // The page is stored before the load, so the choice is already in the session when the
            // offline screen opens.
            MenuSession.For(host).Page = page;
            host.Screens.Load(AccountScreens.Offline);
        }
        var cpu = Button(theme, OfflineVsComputer, Key("start.tab.vs_computer"));
        cpu.Subscribe(cpu.Root.Button!, () => Open(SetupPanelLook.VsCpuTabIndex));
        row.AddChild(cpu.Root);
        var friends = Button(theme, OfflinePassAndPlay, Key("start.tab.pass_and_play"));
        friends.Subscribe(friends.Root.Button!, () => Open(SetupPanelLook.VsPlayersTabIndex));
        row.AddChild(friends.Root);
        var back = Button(theme, "OfflineBack", Key("common.back"), ButtonKind.Secondary);
        back.Subscribe(back.Root.Button!, modal.Close);
        back.Sizing.HorizontalAlign = Align.Center;
        modal.Body.AddChild(back.Root);
        return modal;
    }

    /// <summary>A button level with a text field beside it: below the field's caption, as tall as the field.</summary>
    private static View BesideField(Theme theme, TextButton button)
    {
        var slot = Layouts.Column(button.Root.Name + "Slot", theme.Spacing.Tiny);
        slot.AddChild(new View("CaptionRoom") { Sizing = new Sizing { Width = SizeRule.Fixed(1), Height = SizeRule.Fixed(theme.Type.Caption * 1.2f) } });
        button.Sizing.Height = SizeRule.Fixed(theme.Controls.FieldHeight);
        slot.AddChild(button.Root);
        return slot;
    }

    private static TextButton Button(Theme theme, string name, TextKey text, ButtonKind kind = ButtonKind.Primary) => MenuPage.Button(theme, name, text, kind);

    /// <summary>
    /// The text is created empty and filled from its key by Ui.Translated. Lines whose wording
    /// changes while the screen runs, such as the two messages, are made with Styles.Text directly
    /// and have no fixed key.
    /// </summary>
    private static View Text(Theme theme, string name, TextKey text, TextStyle style = TextStyle.Body, ColorRgba? colour = null, bool wrap = false) =>
        Ui.Translated(Styles.Text(theme, name, "", style, colour, wrap: wrap), text);

    private static TextField Field(Theme theme, string name, TextKey caption, TextFieldOptions options)
    {
        // The caption is passed empty and then filled from its key, as with the texts above; the
        // placeholder in the options is not translated.
        var field = new TextField(theme, name, "", options);
        Ui.Translated(field.Caption, caption);
        return field;
    }
}
