/*
 * Builds the photo controls and joins them to an EditProfileController, which does the loading and
 * uploading. The two buttons call the controller, and it calls back into OpenPicker only when the
 * devices service returns no request from PickImage. OpenPicker then fills a modal list and
 * returns a task that the controller's routine waits on. That task ends with a path when a row is
 * pressed, or with null when the picker closes without one.
 */
using Ludo.Client.Common;
using Ludo.Client.Common.Localization;
using Ludo.Client.Common.Widgets;
using Ludo.Engine.Components;
using Ludo.Engine.Layout;
using Ludo.Engine.Views;
using static Ludo.Client.Common.Localization.TextKey;

namespace Ludo.Client.Account;

/// <summary>
/// The edit-profile photo as a piece of the menu: the photo, "Choose photo" and "Take photo", the upload's indicator and a
/// message line; with the game's own picture picker, a list of picture files, for a desktop without a chooser of its own.
/// The menu places the panel and hands it its header and profile images.
/// </summary>
public sealed class EditProfilePanel : Composite
{
    public const string PhotoName = "EditPhoto";
    public const string ChooseButton = "ChoosePhotoButton";
    public const string TakeButton = "TakePhotoButton";
    public const string PickerName = "PhotoPicker";
    public const string PickerRow = "PhotoFile";

    private readonly Modal _picker;
    private readonly ScrollList _files;
    /// <summary>
    /// Null before the first opening and after a row is pressed. After a cancel it stays here
    /// already completed, so a later TrySetResult does nothing.
    /// </summary>
    private TaskCompletionSource<string?>? _choice;

    /// <param name="screenRoot">Where the picker opens, above everything else on the screen.</param>
    public EditProfilePanel(Theme theme, View screenRoot, View? topPicture = null, View? profilePicture = null) : base(theme, "EditProfile")
    {
        Root.Container = new FlowContainer { Axis = Axis.Vertical, Spacing = theme.Spacing.Medium, CrossAlign = Align.Center };
        var photo = Root.AddChild(new View(PhotoName)
        {
            Shape = new ShapeContent { Kind = ShapeKind.Circle, Fill = Palette.PanelLight },
            Image = new ImageContent { Circular = true, Picture = GameManager.Instance.MyProfileImage },
            Sizing = new Sizing { Width = SizeRule.Fixed(theme.Spacing.Huge * 3), Height = SizeRule.Fixed(theme.Spacing.Huge * 3) },
        });
        var buttons = Root.AddChild(Layouts.Row("PhotoButtons", theme.Spacing.Medium, main: Align.Center));
        var choose = new TextButton(theme, ChooseButton, "");
        Ui.Translated(choose.Root, Key("profile.photo.choose"));
        buttons.AddChild(choose.Root);
        var take = new TextButton(theme, TakeButton, "", kind: ButtonKind.Secondary);
        Ui.Translated(take.Root, Key("profile.photo.take"));
        buttons.AddChild(take.Root);
        var loading = Root.AddChild(Styles.Spinner(theme, "PhotoLoading", theme.Controls.Spinner * 0.6f));
        // Stays hidden until the controller starts an upload, which shows it and hides it again
        // once the response is in.
        loading.SetActive(false);
        var message = Root.AddChild(Styles.Text(theme, "PhotoMessage", "", TextStyle.Body, Palette.Accent, wrap: true));
        message.SetActive(false);

        _picker = screenRoot.Add(new Modal(theme, PickerName, closeOnBackdrop: true));
        _picker.Body.AddChild(Ui.Translated(Styles.Text(theme, "Title", "", TextStyle.Title), Key("profile.photo.picker_title")));
        _files = _picker.Body.Add(new ScrollList(theme, "Files"));
        _files.Sizing.Height = SizeRule.Fixed(theme.Spacing.Huge * 8);
        _files.Sizing.Width = SizeRule.Fixed(theme.Spacing.Huge * 14);
        var cancel = new TextButton(theme, "PickerCancel", "", kind: ButtonKind.Secondary);
        Ui.Translated(cancel.Root, Key("common.back"));
        _picker.Body.AddChild(cancel.Root);
        Subscribe(cancel.Root.Button!, _picker.Close);
        // Closing without a choice must still complete the task, or the controller's routine would
        // keep waiting; null makes it stop there.
        Subscribe<Action>(h => _picker.Closed += h, h => _picker.Closed -= h, () => _choice?.TrySetResult(null));

        Controller = Root.AddElement(new EditProfileController
        {
            editpic = photo,
            top_pic = topPicture ?? photo,
            profile_pic = profilePicture ?? photo,
            loading = loading,
            message = message,
            OpenInWindowPicker = OpenPicker,
        });
        // Both handlers bind to the Controller instance, so these lines must follow its
        // assignment.
        Subscribe(choose.Root.Button!, Controller.GetPictureFromGallery);
        Subscribe(take.Root.Button!, Controller.GetPictureFromCamera);
    }

    public EditProfileController Controller { get; }

    private Task<string?> OpenPicker(IReadOnlyList<string> files)
    {
        // Ends a wait left over from an earlier opening before its source is replaced and can no
        // longer be reached.
        _choice?.TrySetResult(null);
        _choice = new TaskCompletionSource<string?>();
        // ToList copies the children so that destroying rows cannot disturb the loop.
        foreach (var row in _files.Content.Children.ToList()) row.Destroy();
        if (files.Count == 0)
            _files.Content.AddChild(Ui.Translated(Styles.Text(Theme, "NoFiles", "", TextStyle.Body, Palette.TextMuted, wrap: true), Key("profile.photo.no_files")));
        for (var i = 0; i < files.Count; i++)
        {
            // Declared inside the loop so each row's handler keeps its own path. For i = 2 and
            // "pics/cat.png" the row is named "PhotoFile2", shows "cat.png" and answers
            // "pics/cat.png".
            var path = files[i];
            var row = new TextButton(Theme, PickerRow + i, Path.GetFileName(path), kind: ButtonKind.Secondary, small: true);
            row.Subscribe(row.Root.Button!, () =>
            {
                // _choice is cleared before Close because the Closed handler would otherwise
                // complete it with null first, and the path set afterwards would be ignored.
                var choice = _choice;
                _choice = null;
                _picker.Close();
                choice?.TrySetResult(path);
            });
            _files.Content.AddChild(row.Root);
        }
        _picker.Open();
        return _choice.Task;
    }
}
