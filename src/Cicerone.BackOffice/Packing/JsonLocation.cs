using System.Text;
using System.Text.Json;

namespace Cicerone.BackOffice.Packing;

/// <summary>Where something lies in a JSON file, as a line number a person can open the file at.</summary>
internal static class JsonLocation
{
    /// <summary>
    /// The line (from 1) at which the value at <paramref name="path"/> begins: member names and array indexes
    /// from the root, such as ["scenarios", 2, "records", 5]; null when the text has no such value.
    /// </summary>
    public static int? LineOf(string text, IReadOnlyList<object> path)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var steps = new List<object>(); // the path of the value the next token begins
        var indexes = new Stack<int>(); // per open array: the index of its next element, -1 for an object
        string? member = null;
        while (reader.Read())
        {
            var token = reader.TokenType;
            if (token == JsonTokenType.PropertyName)
            {
                member = reader.GetString();
                continue;
            }

            if (token is JsonTokenType.EndObject or JsonTokenType.EndArray)
            {
                indexes.Pop();
                if (steps.Count > 0)
                {
                    steps.RemoveAt(steps.Count - 1);
                }

                continue;
            }

            var here = new List<object>(steps);
            if (indexes.Count > 0)
            {
                here.Add(indexes.Peek() >= 0 ? NextIndex(indexes) : member!);
            }

            if (here.SequenceEqual(path))
            {
                return 1 + bytes.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n');
            }

            if (token is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                steps = here;
                indexes.Push(token == JsonTokenType.StartArray ? 0 : -1);
            }
        }

        return null;
    }

    private static int NextIndex(Stack<int> indexes)
    {
        var index = indexes.Pop();
        indexes.Push(index + 1);
        return index;
    }
}
