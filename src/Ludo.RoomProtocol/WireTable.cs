namespace Ludo.RoomProtocol;

/// <summary>Converts between a key-value table of boxed CLR values and its typed wire form.</summary>
public static class WireTable
{
    public static readonly IReadOnlyDictionary<string, WireValue> Empty = new Dictionary<string, WireValue>();

    /// <summary>Encodes ints, longs, floats, doubles, strings and bools; throws on any other value.</summary>
    public static Dictionary<string, WireValue> Encode(IEnumerable<KeyValuePair<string, object>> values)
    {
        var table = new Dictionary<string, WireValue>(StringComparer.Ordinal);
        foreach (var (key, value) in values) table[key] = WireValue.FromObject(value);
        return table;
    }

    /// <summary>Each value back in its own CLR type; a missing table gives an empty one.</summary>
    public static Dictionary<string, object> Decode(IReadOnlyDictionary<string, WireValue>? table)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (table is null) return values;
        foreach (var (key, value) in table) values[key] = value.ToObject();
        return values;
    }
}
