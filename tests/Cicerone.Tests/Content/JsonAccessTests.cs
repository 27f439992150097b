/*
 * Fixes how a JSON node is read as text, integer, boolean or member, the conversions that the
 * content queries rest on. JsonNode.Parse returns a C# null for the JSON text null, so those cases
 * call the extension methods on a null receiver. The tests share no state and need no engine.
 */
using System.Text.Json.Nodes;
using Cicerone.Content;

namespace Cicerone.Tests.Content;

public sealed class JsonAccessTests
{
    /// <summary>
    /// Numbers lose their notation: 3.0 becomes "3" and 1e3 becomes "1000". Booleans take the
    /// capitalised .NET form, and null gives the same empty text as an empty string.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"", "abc")]
    [InlineData("12", "12")]
    [InlineData("3.0", "3")]
    [InlineData("-7", "-7")]
    [InlineData("1.5", "1.5")]
    [InlineData("1.50", "1.5")]
    [InlineData("1e3", "1000")]
    [InlineData("true", "True")]
    [InlineData("false", "False")]
    [InlineData("null", "")]
    [InlineData("\"\"", "")]
    public void The_text_form_of_a_value(string json, string expected) =>
        Assert.Equal(expected, JsonNode.Parse(json).TextForm());

    /// <summary>
    /// 3.0 passes because its text form is already "3". Strings may carry a sign and surrounding
    /// spaces.
    /// </summary>
    [Theory]
    [InlineData("3", 3)]
    [InlineData("\"3\"", 3)]
    [InlineData("\" -4 \"", -4)]
    [InlineData("\"+2\"", 2)]
    [InlineData("3.0", 3)]
    public void An_integer_is_parsed_from_its_text_form(string json, int expected) =>
        Assert.Equal(expected, JsonNode.Parse(json).ToInt());

    /// <summary>
    /// A fraction is rejected, not rounded, and null is an error, not zero.
    /// </summary>
    [Theory]
    [InlineData("3.5")]
    [InlineData("\"x\"")]
    [InlineData("\"\"")]
    [InlineData("true")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void Anything_else_is_not_an_integer(string json) =>
        Assert.Throws<ContentException>(() => JsonNode.Parse(json).ToInt());

    [Theory]
    [InlineData("true", true)]
    [InlineData("\"True\"", true)]
    [InlineData("\" FALSE \"", false)]
    [InlineData("false", false)]
    public void A_boolean_is_parsed_from_its_text_form(string json, bool expected) =>
        Assert.Equal(expected, JsonNode.Parse(json).ToBool());

    /// <summary>
    /// Neither 1 nor null stands for a boolean, so a null flag fails and is not read as false.
    /// </summary>
    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("1")]
    [InlineData("null")]
    public void Anything_else_is_not_a_boolean(string json) =>
        Assert.Throws<ContentException>(() => JsonNode.Parse(json).ToBool());

    [Fact]
    public void A_missing_member_is_an_error_and_a_null_member_is_no_value()
    {
        var obj = JsonNode.Parse("""{"a": null, "b": {"c": 1}}""");

        Assert.Null(obj.Member("a"));
        Assert.Equal("1", obj.Member("b").Member("c").TextForm());
        Assert.Equal("missing member \"x\"", Assert.Throws<ContentException>(() => obj.Member("x")).Message);
        // Member "a" exists but yields null, so the failure comes from the next step, which has
        // nothing to read from.
        Assert.Throws<ContentException>(() => obj.Member("a").Member("c"));
        Assert.Throws<ContentException>(() => obj.Member("a").ToArray());
        // Presence is judged by name alone: a null value counts as present, and "B" does not match
        // "b".
        Assert.True(obj.HasMember("a"));
        Assert.False(obj.HasMember("B"));
    }
}
