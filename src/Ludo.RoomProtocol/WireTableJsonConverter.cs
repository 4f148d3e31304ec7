using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.RoomProtocol;

/// <summary>
/// Reads and writes a table of room values (event data, properties, filters) as the plain JSON object the serializer would
/// make of it, <c>{"key":{"i":5},…}</c>, but in one pass: the serializer's own dictionary handling keeps a stack of frames
/// for the nested object and allocates it for every message, which on a server relaying thousands of events a second was
/// a fifth of all it allocated. Registered on a hub protocol's options with <see cref="WireJson.AddTo"/>.
/// </summary>
public sealed class WireTableJsonConverter : JsonConverter<IReadOnlyDictionary<string, WireValue>>
{
    private static readonly WireValueJsonConverter Values = new();

    public override IReadOnlyDictionary<string, WireValue> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A table of room values is a JSON object.");
        var table = new Dictionary<string, WireValue>();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            table[key] = Values.Read(ref reader, typeof(WireValue), options);
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("A table of room values ends with its object.");
        return table;
    }

    public override void Write(Utf8JsonWriter writer, IReadOnlyDictionary<string, WireValue> value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        // The concrete type's enumerator is a struct: no enumerator object per message for the usual Dictionary.
        if (value is Dictionary<string, WireValue> dictionary)
        {
            foreach (var (key, item) in dictionary) WriteEntry(writer, key, item, options);
        }
        else
        {
            foreach (var (key, item) in value) WriteEntry(writer, key, item, options);
        }
        writer.WriteEndObject();
    }

    private static void WriteEntry(Utf8JsonWriter writer, string key, WireValue item, JsonSerializerOptions options)
    {
        writer.WritePropertyName(options.DictionaryKeyPolicy?.ConvertName(key) ?? key);
        Values.Write(writer, item, options);
    }
}

/// <summary>The protocol's JSON settings for a hub connection's or a hub server's payload options.</summary>
public static class WireJson
{
    public static void AddTo(JsonSerializerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!options.Converters.OfType<WireTableJsonConverter>().Any()) options.Converters.Add(new WireTableJsonConverter());
    }
}
