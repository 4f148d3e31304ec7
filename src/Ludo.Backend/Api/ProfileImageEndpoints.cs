/*
 * Keeps each player's picture as a file on disk, with only the file's name in
 * players.profile_image. Save checks the form, the caller, the size and the leading bytes, writes
 * the file, then points the row at it and removes the file it replaced. Get answers with an
 * address built from the stored name, and Serve sends the bytes when that address is fetched. The
 * order in Save matters: the file has its final name before the row mentions it, and the old file
 * goes only after the row has stopped naming it.
 */
using System.Security.Cryptography;
using Dapper;
using Ludo.Backend.Domain;
using Ludo.Backend.Hosting;
using Ludo.Backend.Seed;

namespace Ludo.Backend.Api;

/// <summary>Profile pictures: uploaded as multipart, kept on disk, served back by address.</summary>
internal static class ProfileImageEndpoints
{
    /// <summary>
    /// KindOf compares all eight bytes, so an upload shorter than that cannot count as PNG.
    /// </summary>
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        api.MapPost("/players/profile-image/save", Save);
        api.MapPost("/players/profile-image/get", Get);
        // The media routes hang on the app and not on the api group, so filters of that group do
        // not run for them. Their paths must stay in step with the strings that Save and Get
        // build.
        app.MapGet("/media/profiles/{file}", Serve);
        app.MapGet("/media/avatar/default.png", () => Results.Bytes(DemoPictures.DefaultAvatar, "image/png"));
    }

    private static async Task<IResult> Save(HttpContext http, BackendContext b)
    {
        if (!http.Request.HasFormContentType)
        {
            return Answers.BadRequest("A multipart form is required");
        }
        var form = await RequestForm.ReadAsync(http.Request);
        if (http.RequireSelf(form) is { } refusal)
        {
            return refusal;
        }
        var file = form.File("profile_image");
        if (file is null || file.Length == 0)
        {
            return Answers.BadRequest("profile_image is required");
        }
        // Checked before the copy, so the memory buffer is never sized beyond the limit; the int
        // cast below relies on that limit staying within int range.
        if (file.Length > b.Options.MaxProfileImageBytes)
        {
            return Results.Json(new { status = "fail", message = "The picture is too large" }, Answers.Json,
                statusCode: StatusCodes.Status413PayloadTooLarge);
        }
        await using var buffer = new MemoryStream((int)file.Length);
        await file.CopyToAsync(buffer, http.RequestAborted);
        var bytes = buffer.ToArray();
        // The client names every upload "profile.jpg", whatever it holds: the bytes decide.
        var extension = KindOf(bytes);
        if (extension is null)
        {
            return Answers.BadRequest("Only JPEG and PNG pictures are accepted");
        }

        var playerId = http.PlayerId();
        Directory.CreateDirectory(b.ProfileDirectory);
        // Sixteen random hex digits give every save a new address, as in
        // "42-9f3c0a1b2c3d4e5f.png", so a cached copy of the former picture is not shown for the
        // new one.
        var name = $"{playerId}-{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8))}.{extension}";
        // Written under a ".part" name and then renamed within the same folder, so the final name
        // appears only once the bytes are complete.
        var temporary = Path.Combine(b.ProfileDirectory, name + ".part");
        await File.WriteAllBytesAsync(temporary, bytes, http.RequestAborted);
        File.Move(temporary, Path.Combine(b.ProfileDirectory, name));

        // Reads the old name and stores the new one in one transaction, then hands the old name
        // out, because deleting a file cannot be rolled back with the database.
        var previous = await b.Database.WriteAsync(async (c, tx) =>
        {
            var old = await c.ExecuteScalarAsync<string?>("SELECT profile_image FROM players WHERE id = @playerId", new { playerId }, tx);
            await c.ExecuteAsync("UPDATE players SET profile_image = @name WHERE id = @playerId", new { name, playerId }, tx);
            return old;
        }, http.RequestAborted);
        if (previous is not null)
        {
            File.Delete(Path.Combine(b.ProfileDirectory, previous));
        }
        return Answers.Ok(new
        {
            status = "Success",
            message = PlayerEndpoints.ProfileSaved,
            data = new { image = b.PublicUrl(http.Request, $"/media/profiles/{name}") },
        });
    }

    /// <summary>Public: any seat's picture. Unknown players get the default picture, so the client's retry loop ends.</summary>
    private static async Task<IResult> Get(HttpContext http, BackendContext b)
    {
        var form = await RequestForm.ReadAsync(http.Request);
        // Stays null for a missing or malformed id, an unknown player and a player without a
        // picture; all of them lead to the default address.
        string? file = null;
        if (form.TryId("player_id", out var playerId))
        {
            file = await b.Database.ReadAsync(
                c => c.ExecuteScalarAsync<string?>("SELECT profile_image FROM players WHERE id = @playerId", new { playerId }),
                http.RequestAborted);
        }
        var path = file is null ? "/media/avatar/default.png" : $"/media/profiles/{file}";
        return Answers.Ok(new { status = "Success", data = new { image = b.PublicUrl(http.Request, path) } });
    }

    /// <summary>
    /// Names from Save fit these limits easily: even a 19-digit id, a hyphen, 16 hex digits and
    /// ".jpg" make 40 characters.
    /// </summary>
    private static IResult Serve(string file, BackendContext b)
    {
        // Only names this backend made: no separators, no way out of the folder.
        if (file.Length > 80 || !file.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '.') || file.StartsWith('.'))
        {
            return Results.NotFound();
        }
        var path = Path.Combine(b.ProfileDirectory, file);
        if (!File.Exists(path))
        {
            return Results.NotFound();
        }
        return Results.File(path, file.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg");
    }

    /// <summary>
    /// The result doubles as the file extension, from which Serve later picks the content type;
    /// null makes Save refuse. The length test comes first so that the three index reads stay in
    /// bounds.
    /// </summary>
    private static string? KindOf(byte[] bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return "jpg";
        }
        return bytes.AsSpan().StartsWith(PngSignature) ? "png" : null;
    }
}
