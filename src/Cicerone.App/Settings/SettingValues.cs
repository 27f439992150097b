using System.Collections;
using System.Globalization;

namespace Cicerone.App.Settings;

/// <summary>The settings in effect as key and value texts, as a settings file or an option would give them.</summary>
internal static class SettingValues
{
    /// <summary>The text shown for a secret that is set.</summary>
    public const string Hidden = "(set, not shown)";

    /// <summary>
    /// Each key with its value's text ("Display:Fonts:default:0"); an empty map or list is one key with no value, and
    /// a secret that is set reads <see cref="Hidden"/>.
    /// </summary>
    public static IEnumerable<KeyValuePair<string, string?>> Of(CiceroneSettings settings) =>
        settings.Keys().SelectMany(property => property.Secret
            ? [KeyValuePair.Create(property.Key, property.Value is string { Length: > 0 } ? Hidden : null)]
            : Texts(property.Key, property.Value));

    /// <summary>The type of the elements of a map or a list; null for a single value.</summary>
    public static Type? ElementType(Type type) => type switch
    {
        _ when type == typeof(string) => null,
        { IsArray: true } => type.GetElementType(),
        { IsGenericType: true } when type.IsAssignableTo(typeof(IEnumerable)) => type.GetGenericArguments()[^1],
        _ => null,
    };

    private static IEnumerable<KeyValuePair<string, string?>> Texts(string key, object? value)
    {
        var children = value switch
        {
            IDictionary map => map.Keys.Cast<object>().Select(name => (Name: Text(name)!, Value: map[name])).ToList(),
            IEnumerable list and not string => list.Cast<object?>().Select((item, index) => (Name: index.ToString(CultureInfo.InvariantCulture), Value: item)).ToList(),
            _ => null,
        };
        if (children is null)
        {
            return [KeyValuePair.Create(key, Text(value))];
        }

        return children.Count == 0
            ? [KeyValuePair.Create(key, (string?)null)]
            : children.SelectMany(child => Texts($"{key}:{child.Name}", child.Value));
    }

    private static string? Text(object? value) => value switch
    {
        null => null,
        bool flag => flag ? "true" : "false",
        Enum mode => mode.ToString().ToLowerInvariant(),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
