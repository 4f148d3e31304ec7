/*
 * Uploads profile pictures as multipart forms and reads them back by address, by bytes and on
 * disk. UploadAsync builds the form, and the tests vary the bytes and the player id in it. The
 * picture's address is asked for in a separate call and then fetched like any other file. The
 * backend is shared by the class, so each upload uses a newly made player.
 */
using System.Net;
using System.Net.Http.Headers;
using Ludo.Backend.Tests.Support;

namespace Ludo.Backend.Tests;

/// <summary>Profile pictures: the multipart upload the client sends, stored on disk and served back.</summary>
public sealed class ProfileImageTests(SqliteBackend b) : IClassFixture<SqliteBackend>
{
    private static readonly byte[] Jpeg = [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0xFF, 0xD9];

    /// <summary>
    /// playerId replaces the id in the form while the token stays that of p, which is how a test
    /// uploads in another player's name.
    /// </summary>
    private Task<Answer> UploadAsync(Player p, byte[] bytes, string? playerId = null)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(playerId ?? p.IdText), "player_id" },
        };
        var file = new ByteArrayContent(bytes);
        // The label is image/jpg whatever the bytes are, so the backend cannot rely on it: a PNG
        // must still be accepted and text refused.
        file.Headers.ContentType = new MediaTypeHeaderValue("image/jpg");
        form.Add(file, "profile_image", "profile.jpg");
        return b.SendAsync(HttpMethod.Post, "/api/players/profile-image/save", p.Token, content: form);
    }

    [Fact]
    public async Task An_uploaded_picture_is_served_at_the_address_every_seat_reads()
    {
        var p = await b.NewPlayerAsync();
        var seat = await b.NewPlayerAsync();
        // The default avatar doubles as a real PNG that differs from the first upload, so the
        // final byte comparison can tell which of the two is served.
        var png = await b.Http.GetByteArrayAsync("/media/avatar/default.png");

        var first = await UploadAsync(p, Jpeg);
        var replaced = await UploadAsync(p, png); // a PNG under the name "profile.jpg", as the gallery sends it
        var own = await b.PostAsync("/api/players/profile-image/get", p.Token, ("player_id", p.IdText));
        var asSeenBySeat = await b.PostAsync("/api/players/profile-image/get", seat.Token, ("player_id", p.IdText));

        Assert.Equal("Player Profile Image Update Successfully", first["message"]);
        Assert.Equal("Player Profile Image Update Successfully", replaced["message"]);
        // The player and another seat must get the same address, because the picture is shown to
        // both.
        Assert.Equal(own["data.image"], asSeenBySeat["data.image"]);
        Assert.Equal(png, await b.Http.GetByteArrayAsync(own["data.image"]));
        // One file left after two uploads: the replaced picture is removed. The dash in the
        // pattern keeps ids apart, so "1-*" does not match a file of player 12.
        Assert.Single(Directory.GetFiles(Path.Combine(b.DataFolder, "profiles"), $"{p.Id}-*"));
    }

    [Fact]
    public async Task A_player_without_a_picture_or_an_unknown_seat_gets_the_default_picture()
    {
        var p = await b.NewPlayerAsync();

        var none = await b.PostAsync("/api/players/profile-image/get", p.Token, ("player_id", p.IdText));
        // "_1" is not the id of a player made here. It must get the default picture rather than an
        // error, so a seat without an account can still be drawn.
        var bot = await b.PostAsync("/api/players/profile-image/get", p.Token, ("player_id", "_1"));

        Assert.EndsWith("/media/avatar/default.png", none["data.image"]);
        Assert.Equal(none["data.image"], bot["data.image"]);
    }

    [Theory]
    [InlineData("text", HttpStatusCode.BadRequest)]
    [InlineData("too large", HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("other player", HttpStatusCode.Forbidden)]
    public async Task Uploads_that_are_not_an_own_small_picture_are_refused(string kind, HttpStatusCode code)
    {
        var p = await b.NewPlayerAsync();
        var other = await b.NewPlayerAsync();
        // Each kind breaks one rule. The large upload starts with the same bytes as the accepted
        // picture and runs past the limit by 1024 bytes and more, so its size is what gets it
        // refused. The last kind sends a good picture under another player's id.
        byte[] bytes = kind switch
        {
            "text" => "<?php echo 1; ?>"u8.ToArray(),
            "too large" => [.. Jpeg, .. new byte[b.Options.MaxProfileImageBytes + 1024]],
            _ => Jpeg,
        };

        var answer = await UploadAsync(p, bytes, kind == "other player" ? other.IdText : null);

        Assert.Equal(code, answer.Code);
        Assert.NotEqual("Player Profile Image Update Successfully", answer["message"]);
    }

    [Fact]
    public async Task Picture_addresses_cannot_leave_the_picture_folder()
    {
        // The slashes are written as %2F because a plain "../" would be folded away by the
        // client's Uri before sending, and the backend would never see the attempt to climb out of
        // the folder.
        var answer = await b.Http.GetAsync("/media/profiles/..%2F..%2Fbackend.db");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
    }
}
