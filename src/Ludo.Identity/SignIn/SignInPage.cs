/*
 * Builds the HTML of the account picker and of the page shown for a refused sign-in link. Render
 * wraps Body in HtmlPage.Result, and Body writes one form per remembered account, then a blank or
 * refilled form for another one. Each form posts to /signin and carries return_to and state in
 * hidden fields, so nothing has to be kept on the server between showing the page and submitting
 * it. Text from accounts and from the request goes through HtmlPage.Encode before it enters the
 * markup.
 */
using System.Text;
using Ludo.Identity.Accounts;
using Ludo.Identity.Http;

namespace Ludo.Identity.SignIn;

/// <summary>What the account picker shows and what its forms carry back.</summary>
internal sealed record SignInForm(string ReturnTo, string? State, string Email = "", string Name = "", string PhotoUrl = "");

/// <summary>The account picker: remembered accounts as one-click rows, and a form for another account.</summary>
internal static class SignInPage
{
    private static readonly string[] AvatarColours = ["#1a73e8", "#188038", "#d93025", "#e37400", "#9334e6", "#007b83", "#c5221f", "#5f6368"];

    /// <summary>
    /// A non-null error does two things: Body shows it above the forms, and the status becomes 400
    /// instead of 200.
    /// </summary>
    public static IResult Render(HttpContext context, IReadOnlyList<Account> accounts, SignInForm form, string? error = null) =>
        HtmlPage.Result(context, "Sign in", Body(accounts, form, error),
            error is null ? StatusCodes.Status200OK : StatusCodes.Status400BadRequest);

    public static IResult Refused(HttpContext context) => HtmlPage.Result(context, "Sign-in link not valid", """
        <main class="card">
        <h1>This sign-in link is not valid</h1>
        <p class="sub">The <code>return_to</code> address must be a plain http address on this computer
        (127.0.0.1, localhost or [::1]). Start the sign-in again from the game.</p>
        </main>
        """, StatusCodes.Status400BadRequest);

    private static string Body(IReadOnlyList<Account> accounts, SignInForm form, string? error)
    {
        var html = new StringBuilder();
        html.Append("""<main class="card"><h1>Choose an account</h1><p class="sub">to continue to Ludo</p>""");
        if (error is not null) html.Append($"""<p class="error" role="alert">{HtmlPage.Encode(error)}</p>""");

        if (accounts.Count > 0)
        {
            html.Append("""<ul class="accounts">""");
            foreach (var account in accounts)
            {
                // A browser posts only the fields of the submitted form, so every row repeats the
                // return target, the state and the full account details.
                html.Append("""<li><form method="post" action="/signin">""");
                html.Append(Hidden("return_to", form.ReturnTo)).Append(Hidden("state", form.State));
                html.Append(Hidden("email", account.Email)).Append(Hidden("name", account.Name)).Append(Hidden("photo_url", account.PhotoUrl));
                html.Append($"""
                    <button class="account" type="submit">
                    <span class="avatar" style="background:{Colour(account)}" aria-hidden="true">{HtmlPage.Encode(Initial(account))}</span>
                    <span class="who"><span>{HtmlPage.Encode(account.Name)}</span><span class="mail">{HtmlPage.Encode(account.Email)}</span></span>
                    </button></form></li>
                    """);
            }
            html.Append("</ul><h2>Use another account</h2>");
        }

        html.Append("""<form method="post" action="/signin">""");
        html.Append(Hidden("return_to", form.ReturnTo)).Append(Hidden("state", form.State));
        // The values come from the form record, so after a refused submission the person corrects
        // what was typed instead of starting again.
        html.Append($"""
            <label>E-mail<input type="email" name="email" required autocomplete="email" value="{HtmlPage.Encode(form.Email)}"></label>
            <label>Display name<input type="text" name="name" required maxlength="100" autocomplete="name" value="{HtmlPage.Encode(form.Name)}"></label>
            <label>Photo URL (optional)<input type="url" name="photo_url" value="{HtmlPage.Encode(form.PhotoUrl)}"></label>
            <button class="primary" type="submit">Sign in</button>
            </form>
            <p class="note">Local test sign-in: no password is asked for.</p>
            </main>
            """);
        return html.ToString();
    }

    /// <summary>
    /// Null writes no field, so a missing state is still missing when the form comes back and is
    /// not echoed. An empty string does write a field.
    /// </summary>
    private static string Hidden(string name, string? value) =>
        value is null ? "" : $"""<input type="hidden" name="{name}" value="{HtmlPage.Encode(value)}">""";

    /// <summary>
    /// Takes a whole text element rather than one char, so an emoji or a letter with combining
    /// marks is not cut in half.
    /// </summary>
    private static string Initial(Account account) =>
        System.Globalization.StringInfo.GetNextTextElement(account.Name).ToUpperInvariant();

    /// <summary>
    /// The last character of the id picks the colour, so an account looks the same on each render:
    /// '9' gives 9 % 8 = 1, the second colour. The id must not be empty.
    /// </summary>
    private static string Colour(Account account) => AvatarColours[(account.Id[^1] - '0') % AvatarColours.Length];
}
