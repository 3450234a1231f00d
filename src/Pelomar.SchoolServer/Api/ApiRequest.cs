/*
 * Turns the raw bytes of a request into a JSON object with a known action key, and reads typed
 * fields from it. Parse is the way in: it checks the text, the JSON and the key, so the readers
 * can rely on a sound root object. The required readers throw an ApiException when a field is
 * missing or of the wrong kind, while the optional ones return null for an absent field. Whole
 * numbers for the required readers all pass through TryInt, which sets the accepted forms.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Pelomar.SchoolServer.Api;

/// <summary>
/// A parsed request body with typed readers; a missing or wrongly typed field raises a refusal
/// naming the field, before the action has changed anything.
/// </summary>
internal sealed class ApiRequest
{
    public JsonObject Root { get; }
    public string Key { get; }

    /// <summary>
    /// Private, so that an instance comes from Parse and has passed its checks.
    /// </summary>
    private ApiRequest(JsonObject root, string key)
    {
        Root = root;
        Key = key;
    }

    public static ApiRequest Parse(ReadOnlySpan<byte> body)
    {
        JsonNode? node;
        // These three bytes are the UTF-8 byte order mark, which the JSON parser would reject as
        // an invalid start.
        if (body.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) body = body[3..];
        // Must come before the parse below, because JsonNode decodes strings lazily and a bad
        // escape would otherwise throw only when an action reads the field.
        if (!IsSoundText(body)) throw new ApiException(ReplyCodes.BadRequest, "The request body is not valid UTF-8 JSON text.");
        try
        {
            // Repeated property names are refused here as a JsonException, so a later lookup by
            // name has one possible answer.
            node = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 16, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            throw new ApiException(ReplyCodes.BadRequest, "The request body is not valid JSON.");
        }
        // The JSON literal null parses to a null node and is refused here, as are arrays and bare
        // values.
        if (node is not JsonObject root)
            throw new ApiException(ReplyCodes.BadRequest, "The request body must be a JSON object.");
        if (!root.TryGetPropertyValue("key", out var keyNode) || keyNode is not JsonValue kv || kv.GetValueKind() != JsonValueKind.String)
            throw new ApiException(ReplyCodes.BadField, "The request has no \"key\" naming the action.");
        return new ApiRequest(root, kv.GetValue<string>());
    }

    /// <summary>
    /// Valid UTF-8 whose strings and names, once unescaped, hold no lone surrogate; a broken body
    /// is the client's fault and must not surface later as a server error.
    /// </summary>
    private static bool IsSoundText(ReadOnlySpan<byte> body)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body)) return false;
        // Same depth limit as the parser: deeper nesting throws JsonException here, is passed on
        // as sound, and is then refused by the parser.
        var reader = new Utf8JsonReader(body, new JsonReaderOptions { MaxDepth = 16 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped) reader.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        catch (JsonException)
        {
            return true; // not JSON at all: the parser below names that
        }
    }

    /// <summary>
    /// A missing or non-text token does not raise a field refusal. The router passes the result to
    /// the session lookup and answers NotSignedIn if that finds no caller.
    /// </summary>
    public string Token()
    {
        if (Root.TryGetPropertyValue("access_token", out var t) && t is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return v.GetValue<string>();
        return "";
    }

    public int TopInt(string name) => RequireInt(Root, name, name);

    public JsonObject DataObject()
    {
        if (Root.TryGetPropertyValue("data", out var d) && d is JsonObject o) return o;
        throw new ApiException(ReplyCodes.BadField, "The request needs a \"data\" object.");
    }

    /// <summary>
    /// The "data." prefix goes into the refusal text only; the lookup uses the bare name.
    /// </summary>
    public int DataInt(string name) => RequireInt(DataObject(), name, "data." + name);

    public string DataString(string name)
    {
        var data = DataObject();
        if (data.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return v.GetValue<string>();
        throw new ApiException(ReplyCodes.BadField, $"The field \"data.{name}\" must be text.");
    }

    /// <summary>
    /// "data" is either an object or an array, so a request that passes here would be refused by
    /// DataObject, and the reverse.
    /// </summary>
    public JsonArray DataArray()
    {
        if (Root.TryGetPropertyValue("data", out var d) && d is JsonArray a) return a;
        throw new ApiException(ReplyCodes.BadField, "The request needs a \"data\" array.");
    }

    /// <summary>A whole number in "data" (a JSON number or a string of digits), null when absent or null; any other value is refused.</summary>
    public long? OptionalDataLong(string name)
    {
        // A "data" that is not an object counts as absent here, whereas OptionalDataBool refuses
        // it.
        if (!Root.TryGetPropertyValue("data", out var d) || d is not JsonObject o) return null;
        if (!o.TryGetPropertyValue(name, out var n) || n is null) return null;
        if (n is JsonValue v)
        {
            // Fractions, exponents and numbers beyond the range of long fail this read and fall
            // through to the refusal; even 5.0 is refused, though TryInt accepts it.
            if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<long>(out var l)) return l;
            // Eighteen digits stay below the largest long, about 9.2 * 10^18, so the Parse cannot
            // overflow. A sign or a space is refused, so a negative value must come as a JSON
            // number.
            if (v.GetValueKind() == JsonValueKind.String && v.GetValue<string>() is { Length: > 0 and <= 18 } t && t.All(char.IsAsciiDigit))
                return long.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        throw new ApiException(ReplyCodes.BadField, $"The field \"data.{name}\" must be a whole number.");
    }

    /// <summary>A top-level text member, null when absent or null; any other value is refused.</summary>
    public string? OptionalTopString(string name)
    {
        if (!Root.TryGetPropertyValue(name, out var n) || n is null) return null;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new ApiException(ReplyCodes.BadField, $"The field \"{name}\" must be text.");
    }

    public bool? OptionalDataBool(string name)
    {
        if (!Root.TryGetPropertyValue("data", out var d) || d is null) return null;
        if (d is not JsonObject o)
            throw new ApiException(ReplyCodes.BadField, "The field \"data\" must be an object.");
        if (!o.TryGetPropertyValue(name, out var n) || n is null) return null;
        // The text "true" and the number 1 are not accepted as booleans.
        if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw new ApiException(ReplyCodes.BadField, $"The field \"data.{name}\" must be true or false.");
    }

    /// <summary>A text field of "data", or null when the request has no such field.</summary>
    public string? OptionalDataString(string name)
    {
        if (!Root.TryGetPropertyValue("data", out var d) || d is not JsonObject o) return null;
        if (!o.TryGetPropertyValue(name, out var n) || n is null) return null;
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        throw new ApiException(ReplyCodes.BadField, $"The field \"data.{name}\" must be text.");
    }

    public string TopString(string name)
    {
        if (Root.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            return v.GetValue<string>();
        throw new ApiException(ReplyCodes.BadField, $"The field \"{name}\" must be text.");
    }

    /// <summary>An integer given as a JSON number without a fraction, or as decimal digits.</summary>
    public static int RequireInt(JsonObject obj, string name, string label)
    {
        // The name finds the field in the given object, while the label is the path shown to the
        // client, so nested objects can be read too.
        if (obj.TryGetPropertyValue(name, out var n) && TryInt(n, out var value)) return value;
        throw new ApiException(ReplyCodes.BadField, $"The field \"{label}\" must be a whole number.");
    }

    public static bool TryInt(JsonNode? node, out int value)
    {
        // The value is 0 whenever the method returns false, so callers must test the result, not
        // the value.
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue<int>(out value)) return true;
                // Catches whole numbers written another way, such as 5.0 or 1e2. 5.5 fails the
                // truncation test, and 3000000000 fails the range test that keeps the cast from
                // overflowing.
                if (v.TryGetValue<decimal>(out var d) && d == decimal.Truncate(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    value = (int)d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                var s = v.GetValue<string>();
                // Ten digits are enough for 2147483647; "9999999999" passes the length test but
                // fails in TryParse. "007" gives 7, while "-5" is refused because of its sign.
                return s.Length is > 0 and <= 10 && s.All(char.IsAsciiDigit)
                    && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out value);
            default:
                return false;
        }
    }
}
