/*
 * Recognises a browser's load of the tournament page and answers it with one constant HTML
 * document. Wants makes the decision and Serve only returns the text, so a caller must ask Wants
 * first and otherwise let the request go on to the JSON answer. Inside the page, load fetches the
 * tournaments and fills the table, a click on a row runs edit to copy that item into the form, and
 * save sends the form back and reloads. The hidden id field carries the state between them: empty
 * means create with POST, filled means change with PUT.
 */
namespace Ludo.Backend.Api;

/// <summary>
/// The operator's tournament page at GET /admin/tournaments, for a browser: the page itself carries no data and needs no
/// key; the operator types the admin key, the page keeps it in the tab's sessionStorage and sends it as X-Admin-Key to
/// the JSON endpoints under /admin (the same path answers JSON to any request that sends the key or asks for JSON).
/// </summary>
internal static class AdminTournamentPage
{
    /// <summary>
    /// Wants trims the request's trailing slash before comparing, so this value must not end in
    /// one; case does not matter. The script in Html and the card on the AdminPages index spell the
    /// same address as literals, because neither string is interpolated, so a new path has to be
    /// entered there too. Within this class the simple name Path means this constant and not
    /// System.IO.Path.
    /// </summary>
    public const string Path = "/admin/tournaments";

    /// <summary>A browser's page load: a GET of the page's path that sends no key and prefers HTML.</summary>
    public static bool Wants(HttpRequest request) =>
        HttpMethods.IsGet(request.Method)
        && string.Equals(request.Path.Value?.TrimEnd('/'), Path, StringComparison.OrdinalIgnoreCase)
        && !request.Headers.ContainsKey(AdminEndpoints.KeyHeader)
        && request.Headers.Accept.ToString().Contains("text/html", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// The text is the same for each request, since it holds no nonce, key or data; what the
    /// operator sees is fetched afterwards by the script. Method, path and headers are not looked
    /// at here, as that is the work of Wants. The charset matters because the page contains
    /// characters outside ASCII, such as the rupee sign.
    /// </summary>
    public static IResult Serve() => Results.Text(Html, "text/html; charset=utf-8");

    /// <summary>
    /// A raw string without interpolation: braces and the script's \n reach the browser as written.
    /// The form takes minutes and sends seconds, so 1.5 becomes 90. The local function shifts a
    /// time by the zone offset before toISOString, which prints UTC, so the input shows local time;
    /// an empty start is sent as null. The clear function empties id itself because a form reset
    /// leaves hidden inputs alone. On the refusal prizes_exceed_fees, save asks once and repeats
    /// with guaranteedPool true, and that flag prevents a second question.
    /// </summary>
    private const string Html = """
<!doctype html>
<html lang="en">
<head>
<meta charset="utf-8">
<meta name="viewport" content="width=device-width, initial-scale=1">
<title>Tournaments · Ludo operator desk</title>
<style>
  :root { --bg:#121830; --panel:#1B2340; --raised:#26305A; --accent:#FFC43D; --text:#F4F6FF; --muted:#A9B2D6; --danger:#E5484D; --ok:#3CCB7F; }
  * { box-sizing: border-box; }
  body { margin:0; font: 15px/1.45 "DejaVu Sans", system-ui, sans-serif; background:var(--bg); color:var(--text); }
  header { display:flex; align-items:center; gap:16px; padding:14px 24px; background:var(--panel); border-bottom:2px solid var(--raised); }
  header h1 { margin:0; font-size:20px; color:var(--accent); flex:1; }
  main { max-width:1180px; margin:0 auto; padding:20px 24px 48px; display:grid; grid-template-columns: 1fr 360px; gap:24px; }
  section { background:var(--panel); border-radius:14px; padding:16px 18px; }
  h2 { margin:0 0 12px; font-size:16px; color:var(--muted); font-weight:600; letter-spacing:.02em; }
  table { width:100%; border-collapse:collapse; }
  th, td { text-align:left; padding:7px 8px; border-bottom:1px solid var(--raised); white-space:nowrap; }
  th { color:var(--muted); font-weight:600; font-size:13px; }
  tr.off td { color:var(--muted); }
  tr:hover td { background:var(--raised); }
  label { display:block; font-size:13px; color:var(--muted); margin:10px 0 4px; }
  input, select { width:100%; padding:8px 10px; border-radius:8px; border:1px solid var(--raised); background:var(--bg); color:var(--text); font:inherit; }
  .row { display:grid; grid-template-columns:1fr 1fr; gap:10px; }
  button { cursor:pointer; border:0; border-radius:9px; padding:9px 16px; font:inherit; font-weight:700; background:var(--accent); color:#1B2340; }
  button.secondary { background:var(--raised); color:var(--text); }
  button:disabled { opacity:.5; cursor:default; }
  .actions { display:flex; gap:10px; margin-top:16px; }
  #status { min-height:22px; margin-top:12px; }
  .error { color:var(--danger); } .ok { color:var(--ok); }
  #keybox { display:flex; gap:8px; align-items:center; }
  #keybox input { width:260px; }
  .check { display:flex; gap:8px; align-items:center; margin-top:12px; }
  .check input { width:auto; }
</style>
</head>
<body>
<header>
  <h1>Tournaments</h1>
  <div id="keybox"><input id="key" type="password" placeholder="Admin key" autocomplete="off"><button id="useKey" class="secondary">Use key</button></div>
</header>
<main>
  <section>
    <h2>Schedule</h2>
    <table>
      <thead><tr><th>#</th><th>Name</th><th>Fee</th><th>Seats</th><th>Winners</th><th>Prizes</th><th>Next start</th><th>Every</th><th>Active</th></tr></thead>
      <tbody id="rows"><tr><td colspan="9">Type the admin key to see the tournaments.</td></tr></tbody>
    </table>
  </section>
  <section>
    <h2 id="formTitle">New tournament</h2>
    <form id="form">
      <input type="hidden" id="id">
      <label for="name">Name</label><input id="name" maxlength="60" required>
      <div class="row">
        <div><label for="fee">Entry fee (₹)</label><input id="fee" value="0" inputmode="decimal"></div>
        <div><label for="seats">Seats</label><select id="seats"><option>2</option><option>4</option></select></div>
      </div>
      <div class="row">
        <div><label for="winners">Winners (4 seats)</label><select id="winners"><option>1</option><option>2</option><option>3</option></select></div>
        <div><label for="two">Two-seat prize (₹)</label><input id="two" value="0" inputmode="decimal"></div>
      </div>
      <div class="row">
        <div><label for="p1">1st place (₹)</label><input id="p1" value="0" inputmode="decimal"></div>
        <div><label for="p2">2nd place (₹)</label><input id="p2" value="0" inputmode="decimal"></div>
      </div>
      <div class="row">
        <div><label for="p3">3rd place (₹)</label><input id="p3" value="0" inputmode="decimal"></div>
        <div><label for="interval">Repeat every (minutes)</label><input id="interval" value="5" inputmode="numeric"></div>
      </div>
      <label for="start">First start (your local time; empty: aligned to now)</label><input id="start" type="datetime-local">
      <div class="check"><input type="checkbox" id="active" checked><label for="active" style="margin:0">Active</label></div>
      <div class="actions"><button id="save" type="submit">Create</button><button id="clear" type="button" class="secondary">New</button></div>
      <div id="status"></div>
    </form>
  </section>
</main>
<script>
const $ = id => document.getElementById(id);
const keyName = "ludo-admin-key";
$("key").value = sessionStorage.getItem(keyName) || "";
function say(text, tone) { const s = $("status"); s.textContent = text; s.className = tone || ""; }
async function call(method, path, body) {
  const key = sessionStorage.getItem(keyName) || "";
  const response = await fetch(path, { method, headers: { "X-Admin-Key": key, "Accept": "application/json", "Content-Type": "application/json" }, body: body ? JSON.stringify(body) : undefined });
  let json = {}; try { json = await response.json(); } catch { }
  return { ok: response.ok, code: response.status, json };
}
const rupees = t => "₹ " + t;
const when = s => new Date(Number(s) * 1000).toLocaleString();
let loaded = [];
async function load() {
  const answer = await call("GET", "/admin/tournaments");
  const rows = $("rows");
  if (!answer.ok) { rows.innerHTML = ""; const tr = rows.insertRow(); const td = tr.insertCell(); td.colSpan = 9; td.textContent = answer.json.message || ("Error " + answer.code); td.className = "error"; return; }
  loaded = answer.json.data;
  rows.innerHTML = "";
  for (const item of loaded) {
    const t = item.tournament;
    const tr = rows.insertRow();
    if (!item.active) tr.className = "off";
    const prizes = t.no_players === "2" ? rupees(t.two_player_winning) : [t.four_player_winning_1, t.four_player_winning_2, t.four_player_winning_3].slice(0, Number(t.no_of_winners)).map(rupees).join(" / ");
    for (const text of [t.id, t.tournament_name, rupees(t.bet_amount), t.no_players, t.no_of_winners, prizes, when(t.start_time), (item.interval_seconds / 60) + " min", item.active ? "yes" : "no"]) tr.insertCell().textContent = text;
    tr.style.cursor = "pointer";
    tr.title = "Edit";
    tr.onclick = () => edit(item);
  }
  if (loaded.length === 0) { const tr = rows.insertRow(); const td = tr.insertCell(); td.colSpan = 9; td.textContent = "No tournaments yet."; }
}
function local(seconds) { const d = new Date(seconds * 1000); d.setMinutes(d.getMinutes() - d.getTimezoneOffset()); return d.toISOString().slice(0, 16); }
function edit(item) {
  const t = item.tournament;
  $("id").value = t.id; $("name").value = t.tournament_name; $("fee").value = t.bet_amount; $("seats").value = t.no_players;
  $("winners").value = t.no_of_winners; $("two").value = t.two_player_winning; $("p1").value = t.four_player_winning_1;
  $("p2").value = t.four_player_winning_2; $("p3").value = t.four_player_winning_3; $("interval").value = item.interval_seconds / 60;
  $("start").value = local(item.first_start); $("active").checked = item.active;
  $("formTitle").textContent = "Edit #" + t.id; $("save").textContent = "Save"; say("");
}
function clear() { $("form").reset(); $("id").value = ""; $("formTitle").textContent = "New tournament"; $("save").textContent = "Create"; }
async function save(guaranteedPool) {
  const body = {
    name: $("name").value, betAmount: $("fee").value, noPlayers: Number($("seats").value), noOfWinners: Number($("winners").value),
    twoPlayerWinning: $("two").value, fourPlayerWinning1: $("p1").value, fourPlayerWinning2: $("p2").value, fourPlayerWinning3: $("p3").value,
    intervalSeconds: Math.round(Number($("interval").value) * 60), active: $("active").checked, guaranteedPool,
    firstStart: $("start").value ? Math.floor(new Date($("start").value).getTime() / 1000) : null,
  };
  const id = $("id").value;
  $("save").disabled = true; say("Saving…");
  const answer = await call(id ? "PUT" : "POST", id ? "/admin/tournaments/" + id : "/admin/tournaments", body);
  $("save").disabled = false;
  if (answer.ok) { if (!id) clear(); say(id ? "Saved." : "Created #" + answer.json.id + ".", "ok"); await load(); return; }
  if (answer.json.reason === "prizes_exceed_fees" && !guaranteedPool) {
    if (confirm(answer.json.message + "\n\nPay these prizes from a guaranteed pool?")) return save(true);
    say("Not saved: " + answer.json.message, "error"); return;
  }
  say(answer.json.message || ("Error " + answer.code), "error");
}
$("form").onsubmit = e => { e.preventDefault(); save(false); };
$("clear").onclick = () => { clear(); say(""); };
$("useKey").onclick = () => { sessionStorage.setItem(keyName, $("key").value); load(); };
$("key").onkeydown = e => { if (e.key === "Enter") $("useKey").click(); };
if ($("key").value) load();
</script>
</body>
</html>
""";
}
