/*
 * Carries one room value together with its type, so that a value read back from JSON has the CLR
 * type it was written with. Values come in through the Of overloads, the implicit conversions or
 * FromObject and leave through ToObject or the TryGet methods. The struct spreads its kinds over
 * three storage fields, and Kind alone says which field counts. The converter at the end maps each
 * kind to a one-letter key and back. A new kind needs its own arm in FromObject, TryFromObject,
 * ToObject, Read and Write.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Ludo.RoomProtocol;

/// <summary>The type a <see cref="WireValue"/> keeps on the wire.</summary>
public enum WireKind : byte
{
    /// <summary>
    /// Being zero, this is the kind of default(WireValue), which therefore equals Of(0). The JSON
    /// form names kinds by letter, not by these numbers.
    /// </summary>
    Int,
    Long,
    Float,
    Double,
    String,
    Bool,
}

/// <summary>
/// One value of an event payload or of a room property, carrying its type: a 32-bit int stays an int and
/// a double 10.0 stays a double, where plain JSON numbers would blur the two.
/// On the wire it is a one-key JSON object whose key names the type:
/// <c>{"i":5}</c> int, <c>{"l":5}</c> 64-bit int, <c>{"f":1.5}</c> 32-bit float, <c>{"d":1.5}</c> 64-bit float,
/// <c>{"s":"text"}</c> string, <c>{"b":true}</c> bool. Non-finite floats are written as the strings
/// <c>"NaN"</c>, <c>"Infinity"</c>, <c>"-Infinity"</c> under their key.
/// </summary>
[JsonConverter(typeof(WireValueJsonConverter))]
public readonly struct WireValue : IEquatable<WireValue>
{
    /// <summary>
    /// Holds Int, Long and Bool (1 or 0). It stays 0 for the other kinds, so Equals can compare all
    /// the fields without looking at the kind first.
    /// </summary>
    private readonly long _integer;
    /// <summary>
    /// Holds Float and Double. Widening a float to double loses nothing, so the cast back gives the
    /// same float.
    /// </summary>
    private readonly double _real;
    /// <summary>
    /// Null for every kind but String; Of(string) throws on null, so a String value has its text
    /// here.
    /// </summary>
    private readonly string? _text;

    private WireValue(WireKind kind, long integer = 0, double real = 0, string? text = null)
    {
        Kind = kind;
        _integer = integer;
        _real = real;
        _text = text;
    }

    public WireKind Kind { get; }

    public static WireValue Of(int value) => new(WireKind.Int, integer: value);
    public static WireValue Of(long value) => new(WireKind.Long, integer: value);
    public static WireValue Of(float value) => new(WireKind.Float, real: value);
    public static WireValue Of(double value) => new(WireKind.Double, real: value);
    public static WireValue Of(bool value) => new(WireKind.Bool, integer: value ? 1 : 0);
    public static WireValue Of(string value) => new(WireKind.String, text: value ?? throw new ArgumentNullException(nameof(value)));

    public static implicit operator WireValue(int value) => Of(value);
    public static implicit operator WireValue(long value) => Of(value);
    public static implicit operator WireValue(float value) => Of(value);
    public static implicit operator WireValue(double value) => Of(value);
    public static implicit operator WireValue(bool value) => Of(value);
    public static implicit operator WireValue(string value) => Of(value);

    /// <summary>Wraps a boxed int, long, float, double, string or bool; anything else is refused.</summary>
    public static WireValue FromObject(object value) => value switch
    {
        int i => Of(i),
        long l => Of(l),
        float f => Of(f),
        double d => Of(d),
        string s => Of(s),
        bool b => Of(b),
        null => throw new ArgumentNullException(nameof(value)),
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot travel as a room value.", nameof(value)),
    };

    /// <summary>
    /// Tests the type first, so FromObject only sees types it accepts. On null or another type,
    /// wire is the default, which reads as Int 0: only the return value tells a failure from a real
    /// 0.
    /// </summary>
    public static bool TryFromObject(object? value, out WireValue wire)
    {
        if (value is int or long or float or double or string or bool)
        {
            wire = FromObject(value);
            return true;
        }
        wire = default;
        return false;
    }

    /// <summary>The boxed value in its own CLR type (int, long, float, double, string or bool).</summary>
    public object ToObject() => Kind switch
    {
        WireKind.Int => (int)_integer,
        WireKind.Long => _integer,
        WireKind.Float => (float)_real,
        WireKind.Double => _real,
        WireKind.Bool => _integer != 0,
        _ => _text ?? "",
    };

    // The stored parts, for the JSON writer: it writes each kind without boxing it.
    internal long Integer => _integer;
    internal double Real => _real;
    internal string Text => _text ?? "";

    /// <summary>
    /// Matches the exact kind and converts nothing: Of(5L) gives false and 0 here, although 5 would
    /// fit an int.
    /// </summary>
    public bool TryGetInt(out int value)
    {
        value = Kind == WireKind.Int ? (int)_integer : 0;
        return Kind == WireKind.Int;
    }

    public bool TryGetDouble(out double value)
    {
        value = Kind == WireKind.Double ? _real : 0;
        return Kind == WireKind.Double;
    }

    public bool TryGetString(out string value)
    {
        value = Kind == WireKind.String ? _text ?? "" : "";
        return Kind == WireKind.String;
    }

    /// <summary>
    /// Kind takes part, so Of(5) and Of(5L) differ although both store 5 in _integer. Using
    /// double.Equals instead of == makes a NaN value equal to itself, so it can be found again as a
    /// dictionary key.
    /// </summary>
    public bool Equals(WireValue other) =>
        Kind == other.Kind && _integer == other._integer && _real.Equals(other._real) && string.Equals(_text, other._text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is WireValue other && Equals(other);

    /// <summary>
    /// Combines the same parts that Equals compares, so equal values hash alike; keep the two in
    /// step.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(Kind, _integer, _real, _text);

    public static bool operator ==(WireValue left, WireValue right) => left.Equals(right);
    public static bool operator !=(WireValue left, WireValue right) => !left.Equals(right);

    public override string ToString() => Convert.ToString(ToObject(), CultureInfo.InvariantCulture) ?? "";
}

/// <summary>Reads and writes the one-key form documented on <see cref="WireValue"/>.</summary>
public sealed class WireValueJsonConverter : JsonConverter<WireValue>
{
    /// <summary>
    /// Expects the reader on the opening brace and leaves it on the closing one, which the loop in
    /// WireTableJsonConverter relies on to find the next key. For {"i":5} the tokens are
    /// StartObject, PropertyName, Number, EndObject.
    /// </summary>
    public override WireValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new JsonException("A room value is a one-key object such as {\"i\":5}.");
        if (!reader.Read() || reader.TokenType != JsonTokenType.PropertyName) throw new JsonException("A room value needs a type key.");
        var key = reader.GetString();
        reader.Read();
        // The key picks the accessor and the accessor enforces the type: {"i":1.5}, or an "i"
        // beyond 32 bits, throws instead of being rounded or cut. A float in number form is read
        // straight as a single, which avoids rounding to double first; its other forms go to
        // ReadReal.
        var value = key switch
        {
            "i" => WireValue.Of(reader.GetInt32()),
            "l" => WireValue.Of(reader.GetInt64()),
            "f" => WireValue.Of(reader.TokenType == JsonTokenType.Number ? reader.GetSingle() : (float)ReadReal(ref reader)),
            "d" => WireValue.Of(ReadReal(ref reader)),
            "s" => WireValue.Of(reader.GetString() ?? throw new JsonException("A string value must not be null.")),
            "b" => WireValue.Of(reader.GetBoolean()),
            _ => throw new JsonException($"Unknown room value type '{key}'."),
        };
        // A scalar is one token, so the next one must close the object: {"i":5,"l":6} is refused
        // here.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject) throw new JsonException("A room value has exactly one key.");
        return value;
    }

    public override void Write(Utf8JsonWriter writer, WireValue value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        switch (value.Kind)
        {
            case WireKind.Int:
                writer.WriteNumber("i", (int)value.Integer);
                break;
            case WireKind.Long:
                writer.WriteNumber("l", value.Integer);
                break;
            case WireKind.Float:
                // Narrowed before writing so that the text is the float's own: 0.1f goes out as
                // 0.1, not as the digits of its widened double, 0.10000000149011612.
                var single = (float)value.Real;
                if (float.IsFinite(single)) writer.WriteNumber("f", single);
                else writer.WriteString("f", NonFinite(single));
                break;
            case WireKind.Double:
                var real = value.Real;
                // JSON has no number for NaN or the infinities and WriteNumber throws on them,
                // hence the text branch. A double 10.0 may be written as plain 10; the "d" key is
                // what brings it back as a double.
                if (double.IsFinite(real)) writer.WriteNumber("d", real);
                else writer.WriteString("d", NonFinite(real));
                break;
            case WireKind.Bool:
                writer.WriteBoolean("b", value.Integer != 0);
                break;
            default:
                writer.WriteString("s", value.Text);
                break;
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// Takes a number or one of the three names NonFinite writes, matched exactly: "nan" or a
    /// quoted "1.5" throws.
    /// </summary>
    private static double ReadReal(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.Number => reader.GetDouble(),
        JsonTokenType.String => reader.GetString() switch
        {
            "NaN" => double.NaN,
            "Infinity" => double.PositiveInfinity,
            "-Infinity" => double.NegativeInfinity,
            var other => throw new JsonException($"'{other}' is not a number."),
        },
        _ => throw new JsonException("A float value must be a number."),
    };

    /// <summary>
    /// Call it only with a non-finite value: whatever is neither NaN nor above zero becomes
    /// "-Infinity", even a finite 0.
    /// </summary>
    private static string NonFinite(double value) =>
        double.IsNaN(value) ? "NaN" : value > 0 ? "Infinity" : "-Infinity";
}
