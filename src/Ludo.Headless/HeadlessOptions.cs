using System.Globalization;

namespace Ludo.Headless;

/// <summary>Command line: --backend URL --rooms URL [--name N] [--device ID] [--speed X] [--epoch UNIX_SECONDS] [--seed N] [--match-seconds S]
/// [--screen-delay S] [--verbose]. The screen delay holds the game screen back for S game seconds after it loads, as a slow device would.</summary>
internal sealed record HeadlessOptions(string Backend, string Rooms, string Name, string DeviceId, double Speed, double Epoch, int? Seed, double MatchSeconds, bool Verbose,
    double ScreenDelay = 0)
{
    public static HeadlessOptions Parse(string[] args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        var verbose = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--verbose") { verbose = true; continue; }
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length) throw new ArgumentException("Unexpected argument " + args[i]);
            values[args[i][2..]] = args[++i];
        }
        string Need(string key) => values.TryGetValue(key, out var value) ? value : throw new ArgumentException("--" + key + " is required");
        double Number(string key, double fallback) => values.TryGetValue(key, out var value) ? double.Parse(value, CultureInfo.InvariantCulture) : fallback;
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
        return new HeadlessOptions(
            Need("backend"),
            Need("rooms"),
            values.GetValueOrDefault("name", ""),
            values.GetValueOrDefault("device", "headless-" + Guid.NewGuid().ToString("N")[..8]),
            Number("speed", 1),
            Number("epoch", now),
            values.TryGetValue("seed", out var seed) ? int.Parse(seed, CultureInfo.InvariantCulture) : null,
            Number("match-seconds", 0),
            verbose,
            Number("screen-delay", 0));
    }
}
