/*
 * Pins the URL decoding of HttpUtility, and the lookup, duplicate and ordering rules of
 * MyDictionary.
 */
using System.Text;
using Cicerone.Http;

namespace Cicerone.Tests.Http;

public sealed class HttpUtilityTests
{
    /// <summary>
    /// Malformed escapes stay as written, incomplete UTF-8 becomes U+FFFD, and decoding happens
    /// once: "%252e" gives "%2e".
    /// </summary>
    [Theory]
    [InlineData("plain/path.html", "plain/path.html")]
    [InlineData("a+b", "a b")]
    [InlineData("a%2Bb", "a+b")]
    [InlineData("%41%62", "Ab")]
    [InlineData("%C3%A9", "é")]
    [InlineData("%c3%a9", "é")]
    [InlineData("%u00e9", "\uFFFD")]
    [InlineData("%u20AC", "€")]
    [InlineData("%u20zz", "%u20zz")]
    [InlineData("%zz", "%zz")]
    [InlineData("x%", "x%")]
    [InlineData("x%4", "x%4")]
    [InlineData("%%41", "%A")]
    [InlineData("%u12", "%u12")]
    [InlineData("%C3", "\uFFFD")]
    [InlineData("\u00C3\u00A9+", "é ")]
    [InlineData("\u00C3\u00A9", "\u00C3\u00A9")]
    [InlineData("日本+語", "日本 語")]
    [InlineData("😀+", "😀 ")]
    [InlineData("%252e", "%2e")]
    public void Decodes(string text, string expected) => Assert.Equal(expected, HttpUtility.UrlDecode(text));

    [Fact]
    public void Absent_text_stays_absent_and_the_encoding_is_used()
    {
        Assert.Null(HttpUtility.UrlDecode(null));
        // The byte E9 is "é" in Latin-1 but incomplete in UTF-8; TrimEnd removes the space made
        // from '+'.
        Assert.Equal("é", HttpUtility.UrlDecode("%E9+", Encoding.Latin1)?.TrimEnd());
        // A null encoding decodes as UTF-8.
        Assert.Equal("é", HttpUtility.UrlDecode("%C3%A9", null));
    }
}

public sealed class MyDictionaryTests
{
    [Fact]
    public void Missing_keys_read_empty_add_refuses_duplicates_and_order_is_insertion_order()
    {
        var map = new MyDictionary<string, string> { ["b"] = "1", ["a"] = "2" };
        // A missing key reads as the value type's default, null or 0, instead of throwing; keys
        // are case-sensitive.
        Assert.Null(map["missing"]);
        Assert.Null(map["B"]);
        // Overwriting through the indexer keeps the entry's place, so "b" still comes first below.
        map["b"] = "3";
        map.Add("c", "");
        Assert.Throws<ArgumentException>(() => map.Add("a", "again"));
        Assert.True(map.ContainsKey("c"));
        Assert.Equal(["b=3", "a=2", "c="], map.Select(e => $"{e.Key}={e.Value}"));
        Assert.Equal(0, new MyDictionary<string, int>()["x"]);
    }
}
