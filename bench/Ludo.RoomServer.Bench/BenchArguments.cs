/*
 * Turns the command line into one immutable record that the rest of the process can read. Parse
 * looks up each option by name, so their order does not matter and unknown options are ignored.
 * Text finds a value, Number adds a default and a lower bound, and Environment gathers a
 * repeatable option. Malformed numbers and pairs throw an ArgumentException.
 */
using System.Globalization;

namespace Ludo.RoomServer.Bench;

/// <summary>The command line: which role this process plays and the sizes of the run. A clients worker gets the room hubs of
/// all server nodes in <see cref="Server"/>, comma-separated; a server node other than the first joins the cluster through
/// <see cref="PrimarySiloPort"/>.</summary>
internal sealed record BenchArguments(
    string Role,
    bool Quick,
    bool NoCapacity,
    bool NoRoundTrip,
    bool NoReferee,
    bool Floor,
    int RoomsMax,
    double MeasureSeconds,
    int Workers,
    int Nodes,
    string? Server,
    string? Backend,
    int PrimarySiloPort,
    int Index,
    IReadOnlyDictionary<string, string> ClientEnvironment)
{
    public const string MainRole = "main";
    public const string ServerRole = "server";
    public const string ClientsRole = "clients";
    public const string PairRole = "pair";
    public const string EchoRole = "echo";

    /// <summary>
    /// The quick flag is read first because it lowers the defaults for rooms and seconds; explicit
    /// values still win. The role is not checked against the constants here.
    /// </summary>
    public static BenchArguments Parse(string[] args)
    {
        var quick = args.Contains("--quick");
        return new BenchArguments(
            Role: Text(args, "--role") ?? MainRole,
            Quick: quick,
            NoCapacity: args.Contains("--no-capacity"),
            NoRoundTrip: args.Contains("--no-roundtrip"),
            NoReferee: args.Contains("--no-referee"),
            Floor: args.Contains("--floor"),
            RoomsMax: Number(args, "--rooms-max", quick ? 200 : 20_000),
            MeasureSeconds: Number(args, "--seconds", quick ? 3 : 10),
            Workers: Number(args, "--workers", 0),
            Nodes: Number(args, "--nodes", 1),
            Server: Text(args, "--server"),
            Backend: Text(args, "--backend"),
            PrimarySiloPort: Number(args, "--primary-silo", 0, minimum: 0),
            Index: Number(args, "--index", 0, minimum: 0),
            ClientEnvironment: Environment(args, "--client-env"));
    }

    /// <summary>Every "NAME=VALUE" given after <paramref name="name"/> (the option may come several times).</summary>
    private static Dictionary<string, string> Environment(string[] args, string name)
    {
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != name) continue;
            // Splits at the first equals sign only: "A=B=C" sets A to "B=C", "A=" sets it to
            // empty, and "A" alone throws. A repeated name keeps its last value.
            var pair = args[i + 1].Split('=', 2);
            if (pair.Length != 2) throw new ArgumentException($"{name} takes NAME=VALUE, not '{args[i + 1]}'.");
            variables[pair[0]] = pair[1];
        }
        return variables;
    }

    private static string? Text(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// The minimum applies to given values and not to the fallback: leaving out --workers yields 0,
    /// while "--workers 0" throws. Numbers too large for an int throw too.
    /// </summary>
    private static int Number(string[] args, string name, int fallback, int minimum = 1)
    {
        var text = Text(args, name);
        if (text is null) return fallback;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) && value >= minimum
            ? value
            : throw new ArgumentException($"{name} needs a whole number of at least {minimum}, not '{text}'.");
    }
}
