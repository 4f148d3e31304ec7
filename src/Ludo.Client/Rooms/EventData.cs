using System.Globalization;

namespace Ludo.Client.Rooms;

/// <summary>
/// The key-value payload of a room event: text keys; 32-bit ints, floats, doubles and strings as values.
/// Readers ask for the type they expect and get nothing when it is missing or of another type.
/// </summary>
public sealed class EventData
{
    private readonly Dictionary<string, object> _values = new();

    public IReadOnlyDictionary<string, object> Values => _values;

    public EventData Set(string key, int value) => Put(key, value);
    public EventData Set(string key, float value) => Put(key, value);
    public EventData Set(string key, double value) => Put(key, value);
    public EventData Set(string key, string value) => Put(key, value);

    public bool TryGetInt(string key, out int value)
    {
        if (_values.TryGetValue(key, out var v) && v is int i)
        {
            value = i;
            return true;
        }
        value = 0;
        return false;
    }

    public bool TryGetString(string key, out string value)
    {
        if (_values.TryGetValue(key, out var v) && v is string s)
        {
            value = s;
            return true;
        }
        value = "";
        return false;
    }

    public bool ContainsKey(string key) => _values.ContainsKey(key);

    public static EventData From(IReadOnlyDictionary<string, object> values)
    {
        var data = new EventData();
        foreach (var (key, value) in values)
        {
            if (value is int or float or double or string) data._values[key] = value;
        }
        return data;
    }

    public override string ToString() =>
        "{" + string.Join(", ", _values.Select(kv => $"{kv.Key}={Convert.ToString(kv.Value, CultureInfo.InvariantCulture)}")) + "}";

    private EventData Put(string key, object value)
    {
        _values[key] = value;
        return this;
    }
}
