using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Cicerone.Content;

/// <summary>
/// The rules by which the configuration is read. Reading a member that an object lacks is an error; a JSON null
/// reads as no value; ids, types and paths are compared through their text form; integers and booleans are parsed
/// from their text form.
/// </summary>
public static class JsonAccess
{
    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>The member <paramref name="name"/> of an object (null for a JSON null); an error when it is missing.</summary>
    public static JsonNode? Member(this JsonNode? node, string name)
    {
        var obj = node as JsonObject ?? throw new ContentException($"cannot read the member \"{name}\" of {Describe(node)}");
        return obj.TryGetPropertyValue(name, out var value)
            ? value
            : throw new ContentException($"missing member \"{name}\"");
    }

    /// <summary>True when <paramref name="node"/> is an object that has the member <paramref name="name"/>.</summary>
    public static bool HasMember(this JsonNode? node, string name) => node is JsonObject obj && obj.ContainsKey(name);

    /// <summary>The value as an array; an error for anything else.</summary>
    public static JsonArray ToArray(this JsonNode? node) =>
        node as JsonArray ?? throw new ContentException($"expected an array, found {Describe(node)}");

    /// <summary>The value as an object; an error for anything else.</summary>
    public static JsonObject ToObject(this JsonNode? node) =>
        node as JsonObject ?? throw new ContentException($"expected an object, found {Describe(node)}");

    /// <summary>
    /// A string's own text, a number's decimal form (integral numbers without a fraction), "True" or "False";
    /// an object or array as JSON text, and nothing as the empty string.
    /// </summary>
    public static string TextForm(this JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return node?.ToJsonString() ?? "";
        }

        return value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.True => "True",
            JsonValueKind.False => "False",
            JsonValueKind.Number => NumberText(value),
            _ => value.ToJsonString(),
        };
    }

    /// <summary>The text form parsed as a decimal integer (sign and surrounding white space allowed).</summary>
    public static int ToInt(this JsonNode? node)
    {
        var text = node.TextForm();
        return int.TryParse(text, IntegerStyle, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new ContentException($"\"{text}\" is not an integer");
    }

    /// <summary>The text form parsed as "true" or "false" in any letter case.</summary>
    public static bool ToBool(this JsonNode? node)
    {
        var text = node.TextForm();
        return bool.TryParse(text, out var flag) ? flag : throw new ContentException($"\"{text}\" is not a boolean");
    }

    private static string NumberText(JsonValue value)
    {
        if (value.TryGetValue<decimal>(out var exact))
        {
            return exact == decimal.Truncate(exact)
                ? exact.ToString("0", CultureInfo.InvariantCulture)
                : ((double)exact).ToString("R", CultureInfo.InvariantCulture);
        }

        return value.TryGetValue<double>(out var number) && double.IsFinite(number)
            ? number.ToString("R", CultureInfo.InvariantCulture)
            : value.ToJsonString();
    }

    private static string Describe(JsonNode? node) => node switch
    {
        null => "nothing",
        JsonObject => "an object",
        JsonArray => "an array",
        _ => $"the {node.GetValueKind().ToString().ToLowerInvariant()} {node.ToJsonString()}",
    };
}
