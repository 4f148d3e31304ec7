/*
 * Runs the edit-profile panel in an engine host against a real HTTP server on the loopback
 * address. InitializeAsync starts the server, points the client settings at it, registers the
 * transport and photo services, then builds the panel. The tests click views by name or drop
 * files, and advance frames by hand until the server's handler has recorded the uploads. They then
 * compare the recorded form data, the picture on the panel and the one kept in GameManager.
 */
using System.Diagnostics;
using System.Net;
using Ludo.Client.Account;
using Ludo.Client.Common;
using Ludo.Client.Common.Backend;
using Ludo.Client.Network.Backend;
using Ludo.Desktop.Platform;
using Ludo.Engine.Components;
using Ludo.Engine.Hosting;
using Ludo.Engine.Input;
using Ludo.Engine.Preferences;
using Ludo.Engine.Timing;
using Ludo.Engine.Views;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace Ludo.Desktop.Tests.Platform;

/// <summary>
/// The edit-profile photo on the desktop's real photo facilities (picture files in a home folder of the test's own,
/// Skia's downscaling), uploading to a loopback backend that records what it was sent and answers as told.
/// </summary>
public sealed class ProfilePhotoTests : IAsyncLifetime
{
    private readonly string _home = Directory.CreateTempSubdirectory("ludo-photo-home-").FullName;
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Filled by the request handler on a server thread, hence the lock around Add.
    /// </summary>
    private readonly List<(string FileName, string ContentType, byte[] Bytes, string PlayerId)> _uploads = [];
    private WebApplication _backend = null!;
    /// <summary>
    /// Read anew for each request, so a test can change it midway to have the next upload refused.
    /// The status field stays "Success" either way; only the message tells the client whether the
    /// photo was saved.
    /// </summary>
    private string _answer = AuthController.PhotoSaved;
    private EngineHost _host = null!;
    private EditProfilePanel _panel = null!;
    private DesktopPhotoDevices _photos = null!;
    private HttpClient _http = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync
        // and is read from the server's features then.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        _backend = builder.Build();
        _backend.MapPost("/api/players/profile-image/save", async (HttpRequest request) =>
        {
            var form = await request.ReadFormAsync();
            var file = form.Files["profile_image"]!;
            using var bytes = new MemoryStream();
            await file.CopyToAsync(bytes);
            lock (_uploads) _uploads.Add((file.FileName, file.ContentType, bytes.ToArray(), form["player_id"].ToString()));
            return Results.Json(new { status = "Success", message = _answer });
        });
        await _backend.StartAsync();
        var url = _backend.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();

        GameManager.Instance.ApplySettings(new ClientSettings { Backend = new BackendOptions { BaseUrl = url.TrimEnd('/') } });
        // GameManager.Instance outlives a single test, so a photo left by an earlier one is
        // cleared before the panel is built.
        GameManager.Instance.MyProfileImage = null;
        var preferences = new InMemoryPreferences();
        // This id comes back as the player_id form field, which the upload test compares with
        // "42".
        preferences.SetString(PreferenceKeys.PlayerId, "42");
        _host = new EngineHost(_clock, preferences);
        _http = BackendClient.CreateHttpClient();
        _host.AddService<IBackendTransport>(new BackendClient(_http, preferences));
        // No camera devices in this folder.
        _photos = new DesktopPhotoDevices(NullLogger.Instance, _home, devices: Directory.CreateTempSubdirectory("ludo-no-camera-").FullName);
        _host.AddService<IPhotoDevices>(_photos);
        var screen = _host.ScreenLayer.AddChild(new View("Screen") { StretchToParent = true });
        _panel = screen.Add(new EditProfilePanel(Ludo.Engine.Layout.Theme.Default, screen));
        _host.RunFrame();
    }

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _backend.DisposeAsync();
        Directory.Delete(_home, recursive: true);
    }

    private static byte[] Png(int width, int height, SKColor colour)
    {
        using var bitmap = new SKBitmap(width, height);
        bitmap.Erase(colour);
        using var image = SKImage.FromBitmap(bitmap);
        return image.Encode(SKEncodedImageFormat.Png, 100).ToArray();
    }

    /// <summary>
    /// The manual clock moves only when told to, so each frame advances it by a sixtieth of a
    /// second first. The default of three frames makes 0.05 seconds of game time.
    /// </summary>
    private void Frames(int count = 3)
    {
        for (var i = 0; i < count; i++)
        {
            _clock.Advance(1.0 / 60);
            _host.RunFrame();
        }
    }

    /// <summary>
    /// The frames before the click let earlier changes reach the view tree in which the target is
    /// looked up; those after it let the click take effect. A name that is not clickable throws
    /// here instead of failing later in a less obvious place.
    /// </summary>
    private void Click(string name)
    {
        Frames();
        _host.Input.Click(ClickScript.FindTarget(_host.Root, name) ?? throw new InvalidOperationException($"'{name}' is not clickable."));
        Frames();
    }

    /// <summary>
    /// The upload is real network traffic, so the limit of 10 seconds is measured in real time, not
    /// on the manual clock. The handler records an upload before it answers, so the count alone is
    /// not enough: the loading view must be gone too. The count is the total since the test began,
    /// not the number of new uploads.
    /// </summary>
    private void WaitForUploads(int count)
    {
        var waited = Stopwatch.StartNew();
        while (_uploads.Count < count || _panel.Controller.loading.Active)
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("No upload answered.");
            Frames(1);
            Thread.Sleep(1);
        }
        Frames();
    }

    [Fact]
    public void A_big_picture_is_shown_downscaled_but_uploaded_whole_and_a_refused_upload_keeps_the_old_photo()
    {
        var pictures = Directory.CreateDirectory(Path.Combine(_home, "Pictures")).FullName;
        var big = Path.Combine(pictures, "holiday.png");
        File.WriteAllBytes(big, Png(4000, 3000, SKColors.OrangeRed));
        File.WriteAllText(Path.Combine(_home, "notes.txt"), "not a picture");

        // The game's own picker lists the picture files only; choosing one uploads it.
        Click(EditProfilePanel.ChooseButton);
        Assert.True(_host.Root.FindDescendant(EditProfilePanel.PickerName)!.ActiveInHierarchy);
        // Rows are numbered from 0. With one picture in the home folder only row 0 exists, which
        // shows that notes.txt was left out.
        Assert.Null(_host.Root.FindDescendant(EditProfilePanel.PickerRow + "1"));
        Click(EditProfilePanel.PickerRow + "0");
        WaitForUploads(1);

        var upload = _uploads.Single();
        Assert.Equal(("profile.jpg", "image/jpg", "42"), (upload.FileName, upload.ContentType, upload.PlayerId));
        // A PNG goes out as it is, under the JPEG name.
        Assert.Equal(File.ReadAllBytes(big), upload.Bytes);
        var shown = _panel.Controller.editpic.Image!.Picture!;
        // The longer side is brought down to 512 and the other follows: 3000 * 512 / 4000 = 384.
        Assert.Equal((512, 384), (shown.Width, shown.Height));
        Assert.Same(shown, GameManager.Instance.MyProfileImage);

        // A dropped picture the backend does not take leaves the photo as it was.
        _answer = "Image could not be stored";
        var dropped = Path.Combine(_home, "dropped.png");
        File.WriteAllBytes(dropped, Png(64, 64, SKColors.SteelBlue));
        _photos.Drop(dropped);
        WaitForUploads(2);
        // Same compares references, so even an equal picture loaded again would fail here.
        Assert.Same(shown, _panel.Controller.editpic.Image!.Picture);
        Assert.Same(shown, GameManager.Instance.MyProfileImage);
        Assert.True(_panel.Controller.message.ActiveInHierarchy);

        // A file that is no picture is not uploaded.
        _photos.Drop(Path.Combine(_home, "notes.txt"));
        // There is no upload to wait for, so ten frames run to give a wrong one the chance to
        // start.
        Frames(10);
        Assert.Equal(2, _uploads.Count);
    }

    [Fact]
    public void Take_photo_without_a_camera_says_so_and_uploads_nothing()
    {
        // InitializeAsync gave the photo devices an empty folder to look for cameras in, so none
        // is found.
        Click(EditProfilePanel.TakeButton);

        Assert.Equal(EditProfileController.NoCameraFound, _panel.Controller.message.Text!.Value);
        Assert.Empty(_uploads);
    }
}
