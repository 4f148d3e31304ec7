/*
 * Turns a match record into text with one JSON object per line, and back. Write sends each object
 * through Line, which wraps the fields its callback writes in braces and ends the line. Read walks
 * the text line by line, dispatches on the kind, and needs the match line before any other because
 * that line creates the record the rest belongs to. Decimal and Value are two halves of one rule:
 * the written form of a payload number alone tells an int from a double, so a change to one needs
 * the matching change in the other.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ludo.Rules.Records;

/// <summary>
/// The match log as JSON lines, one object per line with a <c>kind</c>: first <c>match</c> (room, mode, board style, seats,
/// commitment), then one <c>event</c> per match event (<c>seq</c>, <c>t</c>, <c>code</c>, <c>payload</c>, <c>sender</c>,
/// <c>master</c>, <c>room</c>), then, when known, <c>seed</c> and <c>result</c>. Payload numbers keep their wire type:
/// a whole number is a 32-bit int, a number written with a decimal point is a 64-bit float.
/// </summary>
public static class MatchRecordFile
{
    /// <summary>
    /// Written into the match line and compared for equality by Read, so raising it makes Read
    /// refuse logs written with the old number.
    /// </summary>
    public const int Format = 1;

    public static string Write(MatchRecord record)
    {
        var text = new StringBuilder();
        Line(text, w =>
        {
            w.WriteString("kind", "match");
            w.WriteNumber("format", Format);
            w.WriteString("room", record.Room);
            w.WriteString("mode", record.Mode);
            w.WriteBoolean("pawnsStartOnBoard", record.PawnsStartOnBoard);
            w.WriteStartArray("seats");
            foreach (var seat in record.Seats)
            {
                w.WriteStartObject();
                w.WriteString("user", seat.UserId);
                w.WriteBoolean("bot", seat.IsBot);
                w.WriteString("name", seat.Name);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            // Left out when null, not written as a JSON null; Read turns the absent property back
            // into null.
            if (record.Commitment is { } commitment) w.WriteString("commitment", commitment);
            if (record.Viewer is { } viewer) w.WriteString("viewer", viewer);
        });
        foreach (var e in record.Events)
        {
            Line(text, w =>
            {
                w.WriteString("kind", "event");
                w.WriteNumber("seq", e.Sequence);
                w.WritePropertyName("t");
                w.WriteRawValue(Decimal(e.Time));
                w.WriteNumber("code", e.Code);
                w.WriteStartObject("payload");
                // Sorted by ordinal key so that equal payloads give the same text whatever order
                // their dictionaries enumerate in.
                foreach (var (key, value) in e.Payload.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WritePropertyName(key);
                    switch (value)
                    {
                        case int i: w.WriteNumberValue(i); break;
                        case double d: w.WriteRawValue(Decimal(d)); break;
                        // The float is widened first, so 0.1f is written as 0.10000000149011612
                        // and comes back as a double.
                        case float f: w.WriteRawValue(Decimal(f)); break;
                        // Values of other types become invariant text, so Read returns them as
                        // strings; a null becomes an empty string.
                        default: w.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture)); break;
                    }
                }
                w.WriteEndObject();
                w.WriteString("sender", e.Sender);
                w.WriteBoolean("master", e.SenderIsMaster);
                w.WriteBoolean("room", e.SenderIsRoom);
            });
        }
        if (record.Seed is { } seed) Line(text, w => { w.WriteString("kind", "seed"); w.WriteString("seed", seed); });
        if (record.Result is { } result)
        {
            Line(text, w =>
            {
                w.WriteString("kind", "result");
                w.WriteString("end", result.End);
                w.WriteStartArray("ranking");
                foreach (var user in result.Ranking) w.WriteStringValue(user);
                w.WriteEndArray();
            });
        }
        return text.ToString();
    }

    /// <summary>Reads a log; throws <see cref="InvalidDataException"/> naming the line that is not one.</summary>
    public static MatchRecord Read(string text)
    {
        MatchRecord? record = null;
        // The record made at the match line holds this same list, so events added on later lines
        // appear in it without rebuilding the record.
        var events = new List<RecordedEvent>();
        string? seed = null;
        RecordedResult? result = null;
        var number = 0;
        foreach (var raw in text.Split('\n'))
        {
            // Counted before blank lines are skipped, so the number in an error is the line's
            // 1-based place in the text.
            number++;
            // Trimming also drops the carriage return of Windows line ends; the empty piece after
            // the final newline is skipped below.
            var line = raw.Trim();
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var o = doc.RootElement;
                switch (o.GetProperty("kind").GetString())
                {
                    // The guards enforce the order: a second match line, or another kind before
                    // the first, falls to the default case and is refused. A repeated seed or
                    // result line replaces the earlier one.
                    case "match" when record is null:
                        if (o.GetProperty("format").GetInt32() != Format) throw new InvalidDataException($"line {number}: unknown format");
                        record = new MatchRecord(
                            o.GetProperty("room").GetString() ?? "",
                            o.GetProperty("mode").GetString() ?? "",
                            o.GetProperty("pawnsStartOnBoard").GetBoolean(),
                            o.GetProperty("seats").EnumerateArray().Select(s => new RecordedSeat(
                                s.GetProperty("user").GetString() ?? "", s.GetProperty("bot").GetBoolean(), s.GetProperty("name").GetString() ?? "")).ToList(),
                            o.TryGetProperty("commitment", out var c) ? c.GetString() : null,
                            events) { Viewer = o.TryGetProperty("viewer", out var v) ? v.GetString() : null };
                        break;
                    case "event" when record is not null:
                        events.Add(new RecordedEvent(
                            o.GetProperty("seq").GetInt64(),
                            o.GetProperty("t").GetDouble(),
                            o.GetProperty("code").GetInt32(),
                            o.GetProperty("payload").EnumerateObject().ToDictionary(p => p.Name, p => Value(p.Value), StringComparer.Ordinal),
                            o.GetProperty("sender").GetString() ?? "",
                            o.GetProperty("master").GetBoolean(),
                            o.GetProperty("room").GetBoolean()));
                        break;
                    case "seed" when record is not null:
                        seed = o.GetProperty("seed").GetString();
                        break;
                    case "result" when record is not null:
                        result = new RecordedResult(o.GetProperty("end").GetString() ?? "",
                            o.GetProperty("ranking").EnumerateArray().Select(r => r.GetString() ?? "").ToList());
                        break;
                    default:
                        throw new InvalidDataException($"line {number}: not a line of a match log here");
                }
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                // Gives a missing property, a value of the wrong JSON kind or an out-of-range
                // number the same exception type, with its line. The InvalidDataExceptions thrown
                // above pass the filter untouched, as they already name theirs.
                throw new InvalidDataException($"line {number}: {e.Message}", e);
            }
        }
        if (record is null) throw new InvalidDataException("no match line: not a match log");
        return record with { Seed = seed, Result = result };
    }

    /// <summary>
    /// Decides by the raw text: 3 gives an int, 3.0 and 3e0 give doubles, and a whole number beyond
    /// 32 bits gives a long. The cast to object stops the conditional from widening an int to long
    /// before boxing.
    /// </summary>
    private static object Value(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString()!,
        JsonValueKind.Number when value.GetRawText().IndexOfAny(['.', 'e', 'E']) >= 0 => value.GetDouble(),
        JsonValueKind.Number => value.TryGetInt32(out var i) ? i : (object)value.GetInt64(),
        _ => throw new FormatException($"payload value {value.GetRawText()} is neither a number nor a text"),
    };

    // Always with a decimal point, so it reads back as a float and not as an int.
    private static string Decimal(double value)
    {
        // JSON has no form for NaN or infinity, so these are written as 0.0.
        if (!double.IsFinite(value)) value = 0;
        // Round-trip format: 3 gives "3" and gains ".0", while 1E+20 stays as it is because the
        // exponent already marks a float.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.IndexOfAny(['.', 'E', 'e']) >= 0 ? text : text + ".0";
    }

    private static void Line(StringBuilder text, Action<Utf8JsonWriter> body)
    {
        using var buffer = new MemoryStream();
        // The writer must be disposed before the buffer is read, since disposal flushes its
        // pending bytes. Its default output is unindented and escapes newlines inside strings,
        // which keeps each object on one line.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        text.Append(Encoding.UTF8.GetString(buffer.ToArray())).Append('\n');
    }
}
