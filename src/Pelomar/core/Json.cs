using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Pelomar.Core;

/// <summary>
/// The one place where server JSON is parsed and read: integers from numbers or digit strings,
/// the text form of any value, absent versus null members, and response-code comparison.
/// Every service reads replies through these helpers.
/// </summary>
public static class Json
{
    /// <summary>Parses one JSON value. Dates stay text; trailing content is an error. Throws <see cref="JsonException"/> on bad input.</summary>
    public static JToken Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        var token = JToken.ReadFrom(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
                throw new JsonReaderException("Additional text after the JSON value.");
        }
        return token;
    }

    /// <summary>Parses text that must hold a JSON object; null when it does not (bad JSON or another type).</summary>
    public static JObject? TryParseObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return Parse(text) as JObject; }
        catch (JsonException) { return null; }
    }

    /// <summary>True when the value is an object that has the member, whatever it holds (null included).</summary>
    public static bool Has(JToken? obj, string name) => obj is JObject o && o.ContainsKey(name);

    /// <summary>The member's value: C# null when absent (or when obj is no object), a JSON null token when present and null.</summary>
    public static JToken? Get(JToken? obj, string name) => obj is JObject o && o.TryGetValue(name, out var v) ? v : null;

    /// <summary>True when the value is present and is JSON null.</summary>
    public static bool IsNull(JToken? value) => value is { Type: JTokenType.Null };

    /// <summary>The value as an array, or null when it is anything else.</summary>
    public static JArray? AsArray(JToken? value) => value as JArray;

    /// <summary>The value as an object, or null when it is anything else.</summary>
    public static JObject? AsObject(JToken? value) => value as JObject;

    /// <summary>
    /// Reads an integer from a JSON number without a fraction or from text holding a decimal
    /// integer (optional sign, surrounding white space allowed). Anything else, values out of the
    /// 32-bit range included, is not an integer.
    /// </summary>
    public static bool TryInt(JToken? value, out int result)
    {
        result = 0;
        switch (value?.Type)
        {
            case JTokenType.Integer:
                var v = ((JValue)value).Value;
                if (v is long l && l is >= int.MinValue and <= int.MaxValue) { result = (int)l; return true; }
                if (v is int i) { result = i; return true; }
                return false;
            case JTokenType.Float:
                var d = value.Value<double>();
                if (double.IsFinite(d) && Math.Floor(d) == d && d is >= int.MinValue and <= int.MaxValue) { result = (int)d; return true; }
                return false;
            case JTokenType.String:
                return TryParseInt(value.Value<string>(), out result);
            default:
                return false;
        }
    }

    /// <summary>Parses a decimal integer text (optional sign, surrounding white space allowed).</summary>
    public static bool TryParseInt(string? text, out int result) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out result);

    /// <summary>The integer value, or the fallback when the value is absent or not an integer.</summary>
    public static int IntOr(JToken? value, int fallback) => TryInt(value, out var r) ? r : fallback;

    /// <summary>
    /// The text form of a value: a string's text, a number's decimal text, "True"/"False" for
    /// booleans, the compact JSON text of an object or array, and the empty text for null or absent.
    /// </summary>
    public static string Text(JToken? value) => value switch
    {
        null => "",
        JValue { Type: JTokenType.Null or JTokenType.Undefined } => "",
        JValue { Type: JTokenType.String } s => (string)s.Value!,
        JValue { Type: JTokenType.Boolean } b => (bool)b.Value! ? "True" : "False",
        JValue { Type: JTokenType.Float } f => f.Value<double>().ToString("R", CultureInfo.InvariantCulture),
        JValue v => Convert.ToString(v.Value, CultureInfo.InvariantCulture) ?? "",
        _ => value.ToString(Formatting.None),
    };

    /// <summary>True when the response has a "code" member whose integer value is the given code ("20000" and 20000 alike).</summary>
    public static bool CodeIs(JToken? response, int code) => Has(response, "code") && TryInt(Get(response, "code"), out var c) && c == code;

    /// <summary>True when the response has a "code" member whose text form is exactly the given text (20029 and "20029" alike).</summary>
    public static bool CodeTextIs(JToken? response, string code) => Has(response, "code") && Text(Get(response, "code")) == code;

    /// <summary>The "data" member when it is a JSON array, otherwise null.</summary>
    public static JArray? DataArray(JToken? response) => Get(response, "data") as JArray;

    /// <summary>Serialises with the writer's indented form (request bodies).</summary>
    public static string Indented(JToken value) => value.ToString(Formatting.Indented);

    /// <summary>Serialises compactly (stored records).</summary>
    public static string Compact(JToken value) => value.ToString(Formatting.None);

    /// <summary>The stored record of a cached download's version: {"version":N}.</summary>
    public static string VersionRecord(int version) => Compact(new JObject { ["version"] = version });
}
