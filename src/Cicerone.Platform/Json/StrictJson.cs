using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Cicerone.Platform.Json;

/// <summary>
/// Reads JSON that comes from outside the program (a back office's answers, files that others write) whole and
/// strictly, so that no fault is left for a later read to trip on. The nodes of System.Text.Json decode a string
/// or a member name only when it is first read, and throw there for an escape of half a UTF-16 surrogate pair or
/// for bytes that are not UTF-8; an object that names a member twice throws when it is first looked into. Here
/// every string and name is decoded at once, a member named twice and nesting deeper than <see cref="MaxDepth"/>
/// are refused, and every failure, of the text or of what the caller reads from it, is one
/// <see cref="UnusableJsonException"/>.
/// </summary>
public static class StrictJson
{
    /// <summary>The deepest nesting of arrays and objects read.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonDocumentOptions Whole = new() { MaxDepth = MaxDepth, AllowDuplicateProperties = false };

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The document of <paramref name="utf8"/> (a leading byte-order mark is skipped), every string in it readable.</summary>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith(Utf8Bom))
        {
            utf8 = utf8[Utf8Bom.Length..];
        }

        try
        {
            CheckText(utf8);
        }
        catch (JsonException error)
        {
            throw UnusableJsonException.InText(WithoutPlace(error.Message), (error.LineNumber ?? 0) + 1, (error.BytePositionInLine ?? 0) + 1, error);
        }

        try
        {
            return JsonNode.Parse(utf8, documentOptions: Whole);
        }
        catch (JsonException error)
        {
            // The text is valid: only a member named twice is left to fail, and this parse does not say where.
            throw NamedTwice(utf8) ?? new UnusableJsonException(error.Message, error);
        }
    }

    /// <summary>
    /// Parses <paramref name="utf8"/> and gives the document to <paramref name="read"/>; whatever either throws is
    /// an <see cref="UnusableJsonException"/>, with the reader's message.
    /// </summary>
    public static T Read<T>(ReadOnlySpan<byte> utf8, Func<JsonNode?, T> read)
    {
        var document = Parse(utf8);
        try
        {
            return read(document);
        }
        catch (Exception error) when (error is not (UnusableJsonException or OutOfMemoryException))
        {
            throw new UnusableJsonException(error.Message, error);
        }
    }

    /// <summary>As <see cref="Read{T}(ReadOnlySpan{byte}, Func{JsonNode?, T})"/> for a file; a file that cannot be read is unusable too.</summary>
    public static T ReadFile<T>(string path, Func<JsonNode?, T> read)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            throw new UnusableJsonException($"the file cannot be read: {error.Message}", error);
        }

        return Read(bytes, read);
    }

    /// <summary>Reads every token: the syntax and the depth, and every string and member name, which must decode.</summary>
    private static void CheckText(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        while (reader.Read())
        {
            if ((reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName) && (reader.ValueIsEscaped || !Utf8.IsValid(reader.ValueSpan)))
            {
                Decoded(ref reader, utf8);
            }
        }
    }

    /// <summary>The first member named twice in one object, with its place; null when there is none.</summary>
    private static UnusableJsonException? NamedTwice(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        var names = new Stack<HashSet<string>>(); // the member names of each open object
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.StartObject:
                    names.Push(new HashSet<string>(StringComparer.Ordinal));
                    break;
                case JsonTokenType.EndObject:
                    names.Pop();
                    break;
                case JsonTokenType.PropertyName when !names.Peek().Add(reader.GetString()!):
                    return At(utf8, reader.TokenStartIndex, $"the member \"{reader.GetString()}\" is named twice in one object");
            }
        }

        return null;
    }

    private static void Decoded(ref Utf8JsonReader reader, ReadOnlySpan<byte> utf8)
    {
        var what = reader.TokenType == JsonTokenType.PropertyName ? "a member name" : "a string";
        if (!Utf8.IsValid(reader.ValueSpan))
        {
            throw At(utf8, reader.TokenStartIndex, $"{what} holds bytes that are not UTF-8");
        }

        try
        {
            _ = reader.GetString();
        }
        catch (InvalidOperationException error)
        {
            throw At(utf8, reader.TokenStartIndex, $"{what} holds an escape of half a UTF-16 surrogate pair", error);
        }
    }

    /// <summary>The error at byte <paramref name="offset"/>, with its line and its byte in the line.</summary>
    private static UnusableJsonException At(ReadOnlySpan<byte> utf8, long offset, string reason, Exception? inner = null)
    {
        var before = utf8[..(int)offset];
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return UnusableJsonException.InText(reason, before.Count((byte)'\n') + 1, offset - lineStart + 1, inner);
    }

    /// <summary>System.Text.Json's message without the place it appends, which the exception gives apart.</summary>
    private static string WithoutPlace(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (cut > 0 ? message[..cut] : message).TrimEnd(' ', '|');
    }
}
