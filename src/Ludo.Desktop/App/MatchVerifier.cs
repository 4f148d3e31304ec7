/*
 * Reads one match log, has MatchRecordCheck judge it and writes the findings to the given writer,
 * returning one of four codes.
 */
using Ludo.Rules.Records;

namespace Ludo.Desktop.App;

/// <summary><c>--verify FILE</c>: checks a match log from the command line and prints the verdict.</summary>
internal static class MatchVerifier
{
    public const int Passed = 0;
    public const int Failed = 1;
    public const int Unreadable = 2;
    public const int DiceNotChecked = 3;

    public static int Run(string path, TextWriter output)
    {
        MatchRecord record;
        // A missing, locked or malformed file ends as Unreadable with its reason printed;
        // exceptions of other types reach the caller.
        try
        {
            record = MatchRecordFile.Read(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            output.WriteLine($"{path}: not a readable match log: {e.Message}");
            return Unreadable;
        }
        var check = MatchRecordCheck.Check(record);
        output.WriteLine($"match log {path}: room {record.Room}, {record.Mode}, {record.Seats.Count} seats, {record.Events.Count} events");
        foreach (var line in check.Lines()) output.WriteLine(line);
        // Passed is tested first, so DiceNotChecked comes back only for a record that did not
        // pass.
        return check.Passed ? Passed : check.Unchecked ? DiceNotChecked : Failed;
    }
}
