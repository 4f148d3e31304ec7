/*
 * Lists the active banners and serves their pictures from the database; List builds the very
 * addresses that Picture answers, so the two routes must change together.
 */
using Dapper;
using Ludo.Backend.Hosting;

namespace Ludo.Backend.Api;

/// <summary>The menu's banner strip; pictures are kept in the database and served by address.</summary>
internal static class BannerEndpoints
{
    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        // The list sits in the token-checked group, while the picture route is mapped on the app,
        // so the group's token filter does not run for image requests.
        api.MapGet("/banner/list", List);
        app.MapGet("/media/banners/{id:long}", Picture);
    }

    private static async Task<IResult> List(HttpContext http, BackendContext b)
    {
        // The id settles the order of banners that share a sort_order.
        var rows = await b.Database.ReadAsync(c => c.QueryAsync<(long Id, string Title)>(
            "SELECT id, title FROM banners WHERE active = 1 ORDER BY sort_order, id"), http.RequestAborted);
        return Answers.Ok(new
        {
            status = "Success",
            data = rows.Select(r => new
            {
                id = Answers.Text(r.Id),
                title = r.Title,
                image = b.PublicUrl(http.Request, $"/media/banners/{r.Id}"),
            }).ToList(),
        });
    }

    private static async Task<IResult> Picture(long id, HttpContext http, BackendContext b)
    {
        // The nullable tuple lets a missing or inactive banner come back as null, which becomes a
        // 404.
        var row = await b.Database.ReadAsync(c => c.QuerySingleOrDefaultAsync<(byte[] Image, string ContentType)?>(
            "SELECT image, content_type FROM banners WHERE id = @id AND active = 1", new { id }), http.RequestAborted);
        return row is { } found ? Results.Bytes(found.Image, found.ContentType) : Results.NotFound();
    }
}
