/*
 * Tests that StrictJson either reads a document to its last node or refuses it with an
 * UnusableJsonException that says where and why. Parse is given hostile variants of one small
 * list, a table of single faults and raw bytes that text could not express. Read and ReadFile are
 * checked for turning a failing reader or file into the same exception. Its In method puts a file
 * name before the place and the reason, and that is the form a user would see.
 */
using System.Text;
using Cicerone.Platform.Json;
using Cicerone.Tests.Support;

namespace Cicerone.Tests.Platform;

/// <summary>JSON from outside is read whole: a fault is found where it lies, never by a later read of the nodes.</summary>
public sealed class StrictJsonTests
{
    private const string List = """{"scenarios": {"tour": {"globalPath": "/t/", "files": [{"p": "a.jpg", "size": 3}]}}}""";

    [Theory]
    [MemberData(nameof(HostileJson.Names), MemberType = typeof(HostileJson))]
    public void A_hostile_document_is_unusable_at_once_or_reads_whole_to_the_last_node(string name)
    {
        var text = HostileJson.FileList(name, List);

        if (HostileJson.ListStaysUsable(name))
        {
            var node = StrictJson.Parse(text)!;
            // Writing the tree out visits all its nodes, so a fault left for later would surface
            // here. The number 1e400 is beyond the range of a double and must come back as it was
            // written, not as infinity or an error.
            Assert.Equal("""{"generated":1e400,"scenarios":{"tour":{"globalPath":"/t/","files":[{"p":"a.jpg","size":3}]}}}""", node.ToJsonString());
            return;
        }

        var error = Assert.Throws<UnusableJsonException>(() => StrictJson.Parse(text));
        Assert.Equal(1, error.Line);
        Assert.StartsWith("the text is not valid JSON: line 1, column ", error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<string, string, long, long, string> Faults => new()
    {
        { "lone high surrogate", "{\n  \"a\": \"The \\ud800 castle\"}", 2, 8, "a string holds an escape of half a UTF-16 surrogate pair" },
        { "lone low surrogate name", "{\"a\": 1,\n\"\\udc00\": 2}", 2, 1, "a member name holds an escape of half a UTF-16 surrogate pair" },
        { "pair in the wrong order", "[\"\\udc00\\ud800\"]", 1, 2, "a string holds an escape of half a UTF-16 surrogate pair" },
        { "member named twice, deep down", "{\"x\": [{\"a\": 1},\n {\"a\": 1, \"a\": 2}]}", 2, 11, "the member \"a\" is named twice in one object" },
        { "nesting past the limit", new string('[', 65) + new string(']', 65), 1, 65, "The maximum configured depth of 64 has been exceeded. Cannot read next JSON array." },
        { "text cut short", "{\"a\": [1,", 1, 9, "Expected start of a property name or value, but instead reached end of data." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void The_fault_is_named_with_its_line_and_column(string name, string text, long line, long column, string reason)
    {
        // The name only tells the cases apart in the test results.
        _ = name;
        var error = Assert.Throws<UnusableJsonException>(() => StrictJson.Parse(Encoding.UTF8.GetBytes(text)));

        Assert.Equal((line, column, reason), (error.Line!.Value, error.Column!.Value, error.Reason));
        Assert.Equal($"conf.json: line {line}, column {column}: {reason}", error.In("conf.json"));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_are_refused_where_a_string_lies_them()
    {
        byte[] text = [.. "{\"a\": \"ok\",\n \"b\": \"Ch"u8, 0xE9, .. "teau\"}"u8];

        var error = Assert.Throws<UnusableJsonException>(() => StrictJson.Parse(text));

        Assert.Equal("conf.json: line 2, column 7: a string holds bytes that are not UTF-8", error.In("conf.json"));
    }

    [Fact]
    public void What_a_text_may_hold_reads_as_it_stands()
    {
        // The text starts with a byte order mark, which must be skipped. The escapes form a
        // surrogate pair in the right order and so are one character, while the name holds its
        // accent as plain UTF-8 bytes. Both numbers go beyond what a long or a double can hold,
        // yet neither is a fault.
        byte[] whole = [.. Encoding.UTF8.GetBytes("\uFEFF"), .. "{\"pair\": \"\\ud83c\\udfdb\", \"big\": 123456789012345678901234567890, \"tiny\": -1e-400, \"name\": \"Ch\u00e2teau\"}"u8];

        var node = StrictJson.Parse(whole)!.AsObject();

        Assert.Equal("\U0001F3DB", node["pair"]!.GetValue<string>());
        Assert.Equal("123456789012345678901234567890", node["big"]!.ToJsonString());
        Assert.Equal("Château", node["name"]!.GetValue<string>());
    }

    [Fact]
    public void A_readers_failure_of_any_kind_is_an_unusable_document_with_its_reason()
    {
        // The JSON itself is good, but the reader asks for index 3 of an array of one. Such a
        // failure has no place in the text, so Line is null and the message goes straight from the
        // file name to the reason.
        var error = Assert.Throws<UnusableJsonException>(() =>
            StrictJson.Read<int>("{\"a\": [1]}"u8, node => node!["a"]!.AsArray()[3]!.GetValue<int>()));

        Assert.IsType<ArgumentOutOfRangeException>(error.InnerException);
        Assert.Null(error.Line);
        Assert.Equal("conf.json: " + error.InnerException.Message, error.In("conf.json"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_an_unusable_document()
    {
        var directory = Directory.CreateTempSubdirectory();
        try
        {
            // A directory cannot be opened as a file, which gives a read failure on any system
            // without changing access rights.
            var error = Assert.Throws<UnusableJsonException>(() => StrictJson.ReadFile(directory.FullName, node => node));

            Assert.StartsWith("the file cannot be read: ", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            directory.Delete();
        }
    }
}
