namespace Ludo.Backend.Storage;

/// <summary>
/// SQLite settings of the whole process, which take only before its first connection opens. SQLite counts every
/// allocation under one process-wide mutex unless told not to, so connections of different threads queue on it for each
/// statement: a one-row read cost four times as much on seven threads as on one (about 44 µs of CPU against 10). The
/// counts are only statistics, which nothing here reads.
/// </summary>
internal static class SqliteProcessSettings
{
    private const int ConfigMemoryStatistics = 9; // SQLITE_CONFIG_MEMSTATUS

    private static readonly Lazy<int> Applied = new(() =>
    {
        SQLitePCL.Batteries_V2.Init();
        // Refused (SQLITE_MISUSE) when another part of the process opened a connection first; then nothing changes.
        return SQLitePCL.raw.sqlite3_config(ConfigMemoryStatistics, 0);
    });

    public static void Apply() => _ = Applied.Value;
}
