using System.Text;

namespace Cicerone.Tests.Support;

/// <summary>
/// Documents that break JSON readers in different ways, each made from a valid configuration or file list by
/// one fault: a lone UTF-16 surrogate escape in a string or a member name, bytes that are not UTF-8, nesting far
/// deeper than any reader goes, a number far out of range, a member named twice. Every fault but the number makes
/// the text unusable as a whole; the number is refused where a reader reads it (a record's "order") and kept where
/// none does (a member of the file list that nothing reads).
/// </summary>
public static class HostileJson
{
    public const string LoneSurrogate = "a lone surrogate";
    public const string LoneSurrogateName = "a lone surrogate in a member name";
    public const string InvalidUtf8 = "bytes that are not UTF-8";
    public const string DeepNesting = "nesting 100,000 deep";
    public const string HugeNumber = "a number out of range";
    public const string DuplicateMember = "a member named twice";

    public static TheoryData<string> Names => [LoneSurrogate, LoneSurrogateName, InvalidUtf8, DeepNesting, HugeNumber, DuplicateMember];

    /// <summary>True when the file list made with the fault is still a usable list.</summary>
    public static bool ListStaysUsable(string name) => name == HugeNumber;

    /// <summary>A valid configuration document spoilt by the fault.</summary>
    public static byte[] Configuration(string name, string valid) => name == HugeNumber
        ? InsertAfter(Encoding.UTF8.GetBytes(valid), "\"records\"", "\"order\": 1e400, ")
        : AtTheTop(Encoding.UTF8.GetBytes(valid), name);

    /// <summary>A valid file list spoilt by the fault.</summary>
    public static byte[] FileList(string name, string valid) => AtTheTop(Encoding.UTF8.GetBytes(valid), name);

    private static byte[] AtTheTop(byte[] valid, string name) => Insert(valid, Array.IndexOf(valid, (byte)'{') + 1, name switch
    {
        LoneSurrogate => "\"note\": \"The \\ud800 castle\", "u8.ToArray(),
        LoneSurrogateName => "\"\\udc00\": 1, "u8.ToArray(),
        InvalidUtf8 => [.. "\"note\": \"Ch"u8, 0xE2, 0x28, 0xA1, .. "teau\", "u8],
        DeepNesting => Encoding.ASCII.GetBytes("\"note\": " + new string('[', 100_000) + new string(']', 100_000) + ", "),
        HugeNumber => "\"generated\": 1e400, "u8.ToArray(),
        DuplicateMember => Encoding.UTF8.GetBytes($"\"{FirstMember(valid)}\": null, "),
        _ => throw new ArgumentException($"no hostile document \"{name}\"", nameof(name)),
    });

    private static string FirstMember(byte[] valid)
    {
        var start = Array.IndexOf(valid, (byte)'"') + 1;
        return Encoding.UTF8.GetString(valid, start, Array.IndexOf(valid, (byte)'"', start) - start);
    }

    /// <summary>Inserts inside the first object that follows <paramref name="marker"/>.</summary>
    private static byte[] InsertAfter(byte[] valid, string marker, string text)
    {
        var at = valid.AsSpan().IndexOf(Encoding.UTF8.GetBytes(marker));
        Assert.True(at >= 0, $"the document has no {marker}");
        return Insert(valid, Array.IndexOf(valid, (byte)'{', at) + 1, Encoding.UTF8.GetBytes(text));
    }

    private static byte[] Insert(byte[] valid, int at, byte[] text) => [.. valid.AsSpan(0, at), .. text, .. valid.AsSpan(at)];
}
