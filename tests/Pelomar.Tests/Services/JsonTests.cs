/*
 * Pins down how the Json helpers read loosely typed server replies. Most cases are one-line
 * documents whose member "v" is fetched with Json.Get and handed to the converter under test.
 * Missing members, JSON nulls and wrong kinds must give a fixed result instead of an exception;
 * only malformed text makes Json.Parse throw.
 */
using Newtonsoft.Json.Linq;
using Pelomar.Core;

namespace Pelomar.Tests.Services;

public class JsonTests
{
    /// <summary>
    /// A refused value must also leave the out result at 0. 4294967296 is 2^32, which a wrapping
    /// cast would turn into 0, so the false result is what shows that overflow is refused.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":123}", true, 123)]
    [InlineData("{\"v\":\"123\"}", true, 123)]
    [InlineData("{\"v\":\" -7 \"}", true, -7)]
    [InlineData("{\"v\":4.0}", true, 4)]
    [InlineData("{\"v\":1.5}", false, 0)]
    [InlineData("{\"v\":true}", false, 0)]
    [InlineData("{\"v\":\"12a\"}", false, 0)]
    [InlineData("{\"v\":\"\"}", false, 0)]
    [InlineData("{\"v\":null}", false, 0)]
    [InlineData("{\"v\":4294967296}", false, 0)]
    [InlineData("{\"v\":{}}", false, 0)]
    [InlineData("{}", false, 0)]
    public void Integers_come_from_whole_numbers_and_digit_strings_only(string json, bool ok, int expected)
    {
        var v = Json.Get(Json.Parse(json), "v");
        Assert.Equal(ok, Json.TryInt(v, out var r));
        Assert.Equal(expected, r);
    }

    /// <summary>
    /// The date-like string must come back character for character, although Json.NET by default
    /// turns such strings into date values while parsing.
    /// </summary>
    [Theory]
    [InlineData("{\"v\":\"abc\"}", "abc")]
    [InlineData("{\"v\":20029}", "20029")]
    [InlineData("{\"v\":false}", "False")]
    [InlineData("{\"v\":true}", "True")]
    [InlineData("{\"v\":null}", "")]
    [InlineData("{}", "")]
    [InlineData("{\"v\":{\"a\":1}}", "{\"a\":1}")]
    [InlineData("{\"v\":[1,2]}", "[1,2]")]
    [InlineData("{\"v\":\"2026-01-05T10:00:00\"}", "2026-01-05T10:00:00")]
    [InlineData("{\"v\":2.5}", "2.5")]
    public void Text_form_of_each_kind_of_value(string json, string expected) =>
        Assert.Equal(expected, Json.Text(Json.Get(Json.Parse(json), "v")));

    [Fact]
    public void Absent_and_null_members_are_told_apart_and_unquoted_names_are_read()
    {
        var withNull = Json.Parse("{data:null}");
        var empty = Json.Parse("{}");
        Assert.True(Json.Has(withNull, "data"));
        Assert.True(Json.IsNull(Json.Get(withNull, "data")));
        Assert.False(Json.Has(empty, "data"));
        Assert.Null(Json.Get(empty, "data"));
        Assert.False(Json.Has(new JArray(), "data"));
    }

    /// <summary>
    /// " 20000" separates the two comparisons: the integer form tolerates the leading space, the
    /// text form does not.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":20000}", 20000, "20000", true, true)]
    [InlineData("{\"code\":\"20000\"}", 20000, "20000", true, true)]
    [InlineData("{\"code\":\" 20000\"}", 20000, "20000", true, false)]
    [InlineData("{\"code\":null}", 20000, "20000", false, false)]
    [InlineData("{}", 20000, "20000", false, false)]
    public void Codes_compare_as_integers_or_as_text(string json, int asInt, string asText, bool intMatch, bool textMatch)
    {
        var res = Json.Parse(json);
        Assert.Equal(intMatch, Json.CodeIs(res, asInt));
        Assert.Equal(textMatch, Json.CodeTextIs(res, asText));
    }

    [Theory]
    [InlineData("{\"a\":1} x")]
    [InlineData("{\"a\":")]
    [InlineData("<html>")]
    public void Trailing_text_or_truncated_json_is_refused(string text)
    {
        // ThrowsAny accepts derived exceptions too, so reader and other Json.NET errors both
        // satisfy it.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => Json.Parse(text));
        Assert.Null(Json.TryParseObject(text));
    }
}
