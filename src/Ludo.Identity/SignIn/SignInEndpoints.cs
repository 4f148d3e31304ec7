using Ludo.Identity.Accounts;
using Microsoft.AspNetCore.Mvc;

namespace Ludo.Identity.SignIn;

/// <summary>The browser sign-in: an account picker that hands an id token back to a loopback address.</summary>
internal static class SignInEndpoints
{
    private const int MaxStateLength = 1024;

    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/signin", ShowPicker);
        routes.MapPost("/signin", SubmitPicker);
    }

    /// <summary>
    /// <c>GET /signin?return_to=URL[&amp;state=S]</c> — the account picker page (HTML, inline styles, no external assets).
    /// Lists the accounts signed in during this run and a form for another one (e-mail, display name, optional photo URL).
    /// <c>return_to</c> must be a plain http URL on 127.0.0.0/8, localhost or [::1] (no user info, no fragment);
    /// anything else answers 400 with an explanatory page. <c>state</c> (at most 1024 characters) is echoed back.
    /// </summary>
    private static IResult ShowPicker(HttpContext context, AccountBook book,
        [FromQuery(Name = "return_to")] string? returnTo, [FromQuery(Name = "state")] string? state)
    {
        if (!ReturnTarget.TryParse(returnTo, out _) || state?.Length > MaxStateLength) return SignInPage.Refused(context);
        return SignInPage.Render(context, book.RecentFirst(), new SignInForm(returnTo!, state));
    }

    /// <summary>
    /// <c>POST /signin</c> (form: <c>return_to</c>, <c>state</c>, <c>email</c>, <c>name</c>, <c>photo_url</c>) — signs the
    /// picked or typed account in and redirects (302) to <c>return_to?id_token=JWT&amp;state=S</c>, keeping any query
    /// <c>return_to</c> already had. A bad <c>return_to</c> answers 400 as above; bad account fields show the page again
    /// with the message (400) and the typed values.
    /// </summary>
    private static async Task<IResult> SubmitPicker(HttpContext context, AccountBook book, AccountSignIn signIn)
    {
        if (!context.Request.HasFormContentType) return SignInPage.Refused(context);
        var fields = await context.Request.ReadFormAsync(context.RequestAborted);
        string? Field(string name) => fields.TryGetValue(name, out var value) ? value.ToString() : null;

        var returnTo = Field("return_to");
        var state = Field("state");
        if (!ReturnTarget.TryParse(returnTo, out var target) || state?.Length > MaxStateLength) return SignInPage.Refused(context);

        var result = signIn.SignIn(Field("email"), Field("name"), Field("photo_url"));
        if (!result.Succeeded)
        {
            var typed = new SignInForm(returnTo!, state, Field("email") ?? "", Field("name") ?? "", Field("photo_url") ?? "");
            return SignInPage.Render(context, book.RecentFirst(), typed, result.Error);
        }
        // Set by hand: the framework's redirect result logs its destination, and this one carries the token.
        Http.HtmlPage.NoStore(context);
        context.Response.StatusCode = StatusCodes.Status302Found;
        context.Response.Headers.Location = ReturnTarget.WithResult(target, result.IdToken!, state);
        return Results.Empty;
    }
}
