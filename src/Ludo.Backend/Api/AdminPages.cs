/*
 * Builds and serves the operator's HTML pages. TryServe decides whether a request is a browser
 * loading a page, looks up the renderer for its path, makes a fresh nonce, sets the response
 * headers and calls the renderer. Each renderer hands its markup and script to Layout, which wraps
 * them in the common shell with the sign-in box and the helpers say, show and call. In the browser
 * the shell shows either the sign-in section or the content, then runs the function the page's
 * script left in onSignedIn. Map serves the index only while an admin key is configured.
 */
using System.Security.Cryptography;

namespace Ludo.Backend.Api;

/// <summary>
/// The operator's pages under /admin. A page holds no data and no key: the operator types the admin key, the page
/// keeps it in the tab's sessionStorage and sends it as "X-Admin-Key" to the JSON endpoints beside it. A browser that
/// asks for HTML gets the page; a request with the key (or asking for JSON) gets the data, on the same path.
/// </summary>
internal static class AdminPages
{
    /// <summary>
    /// Layout writes this name into its script. The tournament page spells the same name as a
    /// literal in its own script, so change both together; otherwise a key typed on one page would
    /// not be found on the other in the same tab.
    /// </summary>
    public const string KeyStorageName = "ludo-admin-key";

    /// <summary>
    /// Maps a path to the function that renders it for a given nonce. Keys carry no trailing slash
    /// because TryServe trims it before the look-up, and case is ignored. A path missing here makes
    /// TryServe return null; the tournament page is not listed because AdminTournamentPage serves
    /// it.
    /// </summary>
    private static readonly Dictionary<string, Func<string, string>> Pages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["/admin"] = Index,
        ["/admin/withdrawals"] = Withdrawals,
    };

    /// <summary>The index; the other pages share their path with the data they show and are served by the key check.</summary>
    public static void Map(WebApplication app) =>
        app.MapGet("/admin", (HttpContext http, Hosting.BackendContext b) =>
            (string.IsNullOrEmpty(b.Options.AdminKey) ? null : TryServe(http)) ?? Results.NotFound());

    /// <summary>The page for a browser's GET of a page path without the key; null for every other request.</summary>
    public static IResult? TryServe(HttpContext http)
    {
        var request = http.Request;
        // The mere presence of the key header, even with an empty value, marks a data request. The
        // pages' own fetch calls send it, so they pass through here to the JSON answer on the same
        // path.
        if (!HttpMethods.IsGet(request.Method) || request.Headers.ContainsKey(AdminEndpoints.KeyHeader)) return null;
        if (!request.Headers.Accept.ToString().Contains("text/html", StringComparison.OrdinalIgnoreCase)) return null;
        // "/admin/withdrawals/" becomes "/admin/withdrawals", so both spellings find the page.
        var path = (request.Path.Value ?? "").TrimEnd('/');
        // The site root trims to an empty path and is looked up as "/", which has no entry, so it
        // gets null like any other unknown path.
        if (!Pages.TryGetValue(path.Length == 0 ? "/" : path, out var page)) return null;

        // Sixteen random bytes are drawn for each response and become 24 base64 characters. The
        // header below and the style and script tags must carry the same value, or the browser
        // blocks them. The base64 alphabet has no quotes or semicolons, so the value fits both
        // places without escaping.
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var headers = http.Response.Headers;
        // Only this page's own script and style run, and no other site may frame it.
        headers.ContentSecurityPolicy = $"default-src 'none'; script-src 'nonce-{nonce}'; style-src 'nonce-{nonce}'; connect-src 'self'; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";
        // The same address also answers JSON, so a stored copy of the page must not be reused for
        // a data request.
        headers.CacheControl = "no-store";
        // Following a link from the page does not tell the target which admin address it came
        // from.
        headers["Referrer-Policy"] = "no-referrer";
        return Results.Content(page(nonce), "text/html; charset=utf-8");
    }

    /// <summary>
    /// The script is empty, so onSignedIn stays null and signing in only swaps the sections. The
    /// index makes no call with the key; a page that loads data is the first to have it checked.
    /// </summary>
    private static string Index(string nonce) => Layout(nonce, "Operator desk", """
        <nav class="cards">
          <a class="card" href="/admin/withdrawals"><strong>Withdrawals</strong><span>Pay out or reject pending requests</span></a>
          <a class="card" href="/admin/tournaments"><strong>Tournaments</strong><span>Schedule and edit tournaments</span></a>
        </nav>
        """, "");

    /// <summary>
    /// The script runs inside Layout's script element and relies on its call, say and onSignedIn.
    /// Cells are filled through textContent, so stored player details show as text and never as
    /// markup. Approve needs a non-blank reference and reject a confirmation; for request 17,
    /// decide posts to /admin/withdrawals/17/approve with the reference as transactionNumber. After
    /// either outcome decide reloads the list, which replaces the disabled rows with the server's
    /// current state. A null answer from call leaves the table as it was, with the reason already
    /// in the status line.
    /// </summary>
    private static string Withdrawals(string nonce) => Layout(nonce, "Pending withdrawals", """
        <p class="muted">Pay each request by hand first, then enter its payout reference and approve it. A rejected request's amount goes back to the player's winnings.</p>
        <p><button id="reload" type="button">Reload</button></p>
        <table id="list" hidden>
          <thead><tr><th>#</th><th>Player</th><th>Amount</th><th>Method</th><th>Number / account</th><th>IFSC</th><th>Requested</th><th>Payout reference</th><th></th></tr></thead>
          <tbody></tbody>
        </table>
        <p id="empty" class="muted" hidden>No pending withdrawals.</p>
        """, """
        const body = document.querySelector('#list tbody');
        async function load() {
          const answer = await call('GET', '/admin/withdrawals?status=1');
          if (!answer) return;
          body.replaceChildren();
          for (const w of answer.data) body.append(row(w));
          document.getElementById('list').hidden = answer.data.length === 0;
          document.getElementById('empty').hidden = answer.data.length !== 0;
        }
        function cell(tr, text) { const td = document.createElement('td'); td.textContent = text; tr.append(td); return td; }
        function row(w) {
          const tr = document.createElement('tr');
          tr.dataset.id = w.id;
          cell(tr, w.id);
          cell(tr, w.player_id);
          cell(tr, '₹ ' + w.amt_withdraw).className = 'num';
          cell(tr, w.payment_type);
          cell(tr, w.payment_type === 'PAYTM' ? w.mobile_number : w.account_number);
          cell(tr, w.ifsc_code || '—');
          cell(tr, w.created_at);
          const reference = document.createElement('input');
          reference.name = 'reference';
          reference.placeholder = 'UTR / payout id';
          reference.maxLength = 64;
          cell(tr, '').append(reference);
          const actions = cell(tr, '');
          const approve = button('Approve', 'approve');
          const reject = button('Reject', 'reject danger');
          actions.append(approve, ' ', reject);
          approve.onclick = async () => {
            const number = reference.value.trim();
            if (!number) { say('Enter the payout reference of request #' + w.id + ' first.', true); reference.focus(); return; }
            await decide(tr, 'approve', { transactionNumber: number }, 'Request #' + w.id + ' approved as transferred (' + number + ').');
          };
          reject.onclick = async () => {
            if (!confirm('Reject request #' + w.id + ' of ₹ ' + w.amt_withdraw + '? The amount goes back to the player\'s winnings.')) return;
            await decide(tr, 'reject', {}, 'Request #' + w.id + ' rejected; ₹ ' + w.amt_withdraw + ' is back in the winnings.');
          };
          return tr;
        }
        function button(text, kind) { const b = document.createElement('button'); b.type = 'button'; b.textContent = text; b.className = kind; return b; }
        async function decide(tr, action, payload, done) {
          // One click, one request: the row's buttons stay off until the answer is in.
          for (const b of tr.querySelectorAll('button, input')) b.disabled = true;
          const answer = await call('POST', '/admin/withdrawals/' + encodeURIComponent(tr.dataset.id) + '/' + action, payload);
          if (answer) say(done, false);
          await load();
        }
        document.getElementById('reload').onclick = load;
        onSignedIn = load;
        """);

    /// <summary>
    /// In this raw string single braces are literal CSS and JavaScript, and only double braces
    /// insert a value. Values go in without HTML encoding, so title, content and script must be
    /// text written in code, as both callers do. The page's script comes last: it can use the
    /// helpers above it, and it sets onSignedIn before DOMContentLoaded reads it. The helper call
    /// returns null after a missing key, a network failure, a 401 or another refusal, having
    /// updated the screen itself, so page scripts only test for null. A 401 also removes the stored
    /// key.
    /// </summary>
    private static string Layout(string nonce, string title, string content, string script) => $$"""
        <!doctype html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{title}} · Ludo operator desk</title>
        <style nonce="{{nonce}}">
          body { margin: 0; background: #0f1b2d; color: #e8edf6; font: 15px/1.45 system-ui, sans-serif; }
          header { display: flex; align-items: center; gap: 16px; padding: 14px 24px; background: #16263f; border-bottom: 1px solid #2a3d5e; }
          header h1 { font-size: 1.2em; margin: 0; flex: 1; }
          header a { color: #9fc3ff; text-decoration: none; }
          main { max-width: 1180px; margin: 24px auto; padding: 0 24px; }
          h2 { margin: 0 0 8px; }
          .muted { color: #9aa8c0; }
          input { padding: 7px 9px; border-radius: 6px; border: 1px solid #3b5177; background: #0f1b2d; color: inherit; font: inherit; }
          button { padding: 7px 14px; border-radius: 6px; border: 0; background: #f5b323; color: #1b1300; font: inherit; font-weight: 600; cursor: pointer; }
          button.danger { background: #d9534f; color: #fff; }
          button:disabled { opacity: .5; cursor: default; }
          table { width: 100%; border-collapse: collapse; margin-top: 12px; }
          th, td { text-align: left; padding: 8px 10px; border-bottom: 1px solid #2a3d5e; vertical-align: middle; }
          th { color: #9aa8c0; font-weight: 600; font-size: .9em; }
          td.num { font-variant-numeric: tabular-nums; font-weight: 600; }
          #status { min-height: 1.4em; padding: 8px 12px; border-radius: 6px; }
          #status.ok { background: #163d2a; color: #9ff0c0; }
          #status.error { background: #4a1f1f; color: #ffb4b0; }
          .cards { display: flex; gap: 16px; flex-wrap: wrap; }
          .card { display: flex; flex-direction: column; gap: 4px; min-width: 260px; padding: 18px; border-radius: 10px; background: #16263f; color: inherit; text-decoration: none; border: 1px solid #2a3d5e; }
          .card span { color: #9aa8c0; }
          #signin[hidden], #content[hidden] { display: none; }
        </style>
        </head>
        <body>
        <header>
          <h1><a href="/admin">Ludo operator desk</a> · {{title}}</h1>
          <span id="who" class="muted"></span>
          <button id="signout" type="button" hidden>Sign out</button>
        </header>
        <main>
          <section id="signin" hidden>
            <h2>Sign in</h2>
            <p class="muted">Type the admin key from the backend's settings. It stays in this tab only.</p>
            <p><input id="key" type="password" autocomplete="off" size="40"> <button id="enter" type="button">Sign in</button></p>
          </section>
          <p id="status" role="status"></p>
          <section id="content" hidden>
            <h2>{{title}}</h2>
            {{content}}
          </section>
        </main>
        <script nonce="{{nonce}}">
          const storage = sessionStorage, keyName = '{{KeyStorageName}}';
          let onSignedIn = null;
          function say(text, error) { const s = document.getElementById('status'); s.textContent = text; s.className = text ? (error ? 'error' : 'ok') : ''; }
          function show(signedIn) {
            document.getElementById('signin').hidden = signedIn;
            document.getElementById('content').hidden = !signedIn;
            document.getElementById('signout').hidden = !signedIn;
            document.getElementById('who').textContent = signedIn ? 'Signed in' : '';
          }
          async function call(method, path, payload) {
            const key = storage.getItem(keyName);
            if (!key) { show(false); return null; }
            let response;
            try {
              response = await fetch(path, { method, headers: { 'X-Admin-Key': key, 'Accept': 'application/json', 'Content-Type': 'application/json' },
                body: payload === undefined ? undefined : JSON.stringify(payload) });
            } catch (e) { say('The backend cannot be reached.', true); return null; }
            const answer = await response.json().catch(() => ({}));
            if (response.status === 401) { storage.removeItem(keyName); show(false); say('That admin key is not right.', true); return null; }
            if (!response.ok) { say(answer.message || ('Refused: ' + response.status), true); return null; }
            return answer;
          }
          document.getElementById('enter').onclick = async () => {
            const key = document.getElementById('key').value.trim();
            if (!key) return;
            storage.setItem(keyName, key);
            document.getElementById('key').value = '';
            say('', false);
            show(true);
            if (onSignedIn) await onSignedIn();
          };
          document.getElementById('key').addEventListener('keydown', e => { if (e.key === 'Enter') document.getElementById('enter').click(); });
          document.getElementById('signout').onclick = () => { storage.removeItem(keyName); show(false); say('Signed out.', false); };
          addEventListener('DOMContentLoaded', async () => {
            const signedIn = !!storage.getItem(keyName);
            show(signedIn);
            if (signedIn && onSignedIn) await onSignedIn();
          });
          {{script}}
        </script>
        </body>
        </html>
        """;
}
