/*
 * Serves settings from a frozen in-memory copy of the settings table, so reading one never queries
 * the database. InitialiseAsync has to run before the first read, because until then every name
 * yields an empty string. It and SetAsync both finish their write first and then call ReloadAsync,
 * which builds a new dictionary from the whole table and swaps it in.
 */
using System.Collections.Frozen;
using Dapper;
using Ludo.Backend.Storage;

namespace Ludo.Backend.Domain;

/// <summary>
/// Operator settings read by every player details answer: app version and link, bot switch and strength.
/// Cached in memory; this process is the only writer.
/// </summary>
internal sealed class AppSettingsStore(Database database)
{
    /// <summary>
    /// These strings are the keys of stored rows: with a changed spelling the old row would no
    /// longer be read, and the next start would insert a default beside it.
    /// </summary>
    public const string VersionControl = "version_control";
    public const string AppLink = "app_link";
    public const string BotStatus = "boat_status";
    public const string BotComplexity = "boat_complexity";

    public static IReadOnlyList<string> Names { get; } = [VersionControl, AppLink, BotStatus, BotComplexity];

    /// <summary>
    /// Readers take no lock. A reload replaces the reference and never alters a dictionary, so a
    /// reader sees the old set or the new one, not a mixture.
    /// </summary>
    private volatile FrozenDictionary<string, string> _values = FrozenDictionary<string, string>.Empty;

    public string this[string name] => _values.GetValueOrDefault(name, "");

    /// <summary>Writes the defaults that are missing, then loads everything.</summary>
    public async Task InitialiseAsync(DefaultAppSettings defaults, CancellationToken ct)
    {
        var initial = new Dictionary<string, string>
        {
            [VersionControl] = defaults.VersionControl,
            [AppLink] = defaults.AppLink,
            [BotStatus] = defaults.BotStatus,
            [BotComplexity] = defaults.BotComplexity,
        };
        await database.WriteAsync(async (c, tx) =>
        {
            foreach (var (name, value) in initial)
            {
                // DO NOTHING keeps a value that is already stored, so a changed default does not
                // overwrite it at the next start.
                await c.ExecuteAsync(
                    "INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", new { name, value }, tx);
            }
            return 0;
        }, ct);
        await ReloadAsync(ct);
    }

    public async Task SetAsync(IReadOnlyDictionary<string, string> changes, CancellationToken ct)
    {
        await database.WriteAsync(async (c, tx) =>
        {
            foreach (var (name, value) in changes)
            {
                await c.ExecuteAsync(
                    "INSERT INTO settings (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
                    new { name, value }, tx);
            }
            return 0;
        }, ct);
        // Not reached when the write throws, which leaves the cache at its previous values.
        await ReloadAsync(ct);
    }

    private async Task ReloadAsync(CancellationToken ct)
    {
        var rows = await database.ReadAsync(c => c.QueryAsync<(string Name, string Value)>("SELECT name, value FROM settings"), ct);
        _values = rows.ToFrozenDictionary(r => r.Name, r => r.Value);
    }
}
