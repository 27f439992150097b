using System.Globalization;

namespace Cicerone.App.Settings;

/// <summary>
/// Every key the settings classes have ("Kiosk:IdleResetSeconds"), with what its value must be. A value that
/// the binding could not convert is refused here with its key, its value and where it came from; a key that
/// no setting has, in a section the program reads, gets the nearest known key as a hint.
/// </summary>
internal static class SettingKeys
{
    /// <summary>Edits (a letter missed, added, changed or two swapped) that still read as a typo of a known key.</summary>
    private const int MaxTypoEdits = 2;

    private static readonly Lazy<Schema> Known = new(Build);

    /// <summary>The key as the settings classes spell it, when it is one of theirs.</summary>
    public static string Canonical(string key) => Known.Value.Leaves.TryGetValue(key, out var leaf) ? leaf.Key : key;

    /// <summary>Null when the value suits the key, else what it must be ("a whole number").</summary>
    public static string? Problem(string key, string value)
    {
        var schema = Known.Value;
        if (schema.Leaves.TryGetValue(key, out var leaf))
        {
            return leaf.Accepts(value) ? null : leaf.Expected;
        }

        return schema.ElementOf(key) is { } element && !element.Accepts(value) ? element.Expected : null;
    }

    /// <summary>
    /// Whether the key names no setting although its section is one the program reads, or it is a typo's distance
    /// from a known key ("Kisok:UnlockCode", "KioskIdleResetSeconds"); keys of other programs' sections are left alone.
    /// </summary>
    public static bool IsMistyped(string key)
    {
        var schema = Known.Value;
        if (schema.Leaves.ContainsKey(key) || schema.ElementOf(key) is not null)
        {
            return false;
        }

        return schema.Sections.Contains(key.Split(':')[0]) || EditDistance(key.ToUpperInvariant(), Nearest(key).ToUpperInvariant()) <= MaxTypoEdits;
    }

    /// <summary>The known key nearest to a mistyped one, by edit distance; within its section when it has one.</summary>
    public static string Nearest(string key)
    {
        var section = key.Split(':')[0] + ":";
        var leaves = Known.Value.Leaves.Values.Select(leaf => leaf.Key).ToList();
        var inSection = leaves.Where(k => k.StartsWith(section, StringComparison.OrdinalIgnoreCase)).ToList();
        return (inSection.Count > 0 ? inSection : leaves).MinBy(candidate => EditDistance(key.ToUpperInvariant(), candidate.ToUpperInvariant()))!;
    }

    /// <summary>Insertions, deletions, substitutions and swaps of two neighbours, each costing one.</summary>
    private static int EditDistance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }

    private static Schema Build()
    {
        var schema = new Schema();
        foreach (var property in new CiceroneSettings().Keys())
        {
            schema.Sections.Add(property.Key.Split(':')[0]);
            if (SettingValues.ElementType(property.Type) is { } element)
            {
                // A map or a list: any name or index below it, each value as its element type wants.
                schema.Containers[property.Key] = Leaf.Of(property.Key + ":*", element);
            }
            else
            {
                schema.Leaves[property.Key] = Leaf.Of(property.Key, property.Type);
            }
        }

        return schema;
    }

    private sealed class Schema
    {
        public HashSet<string> Sections { get; } = new(StringComparer.OrdinalIgnoreCase);

        public Dictionary<string, Leaf> Leaves { get; } = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>Maps and lists, with the rule of their elements.</summary>
        public Dictionary<string, Leaf> Containers { get; } = new(StringComparer.OrdinalIgnoreCase);

        /// <summary>The element rule of a key below a map or a list; null when the key is below neither.</summary>
        public Leaf? ElementOf(string key)
        {
            var container = Containers.Keys.FirstOrDefault(prefix => key.StartsWith(prefix + ":", StringComparison.OrdinalIgnoreCase));
            return container is null ? null : Containers[container];
        }
    }

    private sealed record Leaf(string Key, string Expected, Func<string, bool> Accepts)
    {
        private const NumberStyles Decimal = NumberStyles.Float | NumberStyles.AllowThousands;

        public static Leaf Any(string key) => new(key, "", _ => true);

        public static Leaf Of(string key, Type type) => type switch
        {
            _ when type == typeof(int) => new(key, "a whole number", v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)),
            _ when type == typeof(long) => new(key, "a whole number", v => long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)),
            _ when type == typeof(double) => new(key, "a number", v => double.TryParse(v, Decimal, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d)),
            _ when type == typeof(bool) => new(key, "true or false", v => bool.TryParse(v, out _)),
            { IsEnum: true } => OneOf(key, Enum.GetNames(type)),
            _ => Any(key),
        };

        private static Leaf OneOf(string key, string[] names) =>
            new(key, "one of " + string.Join(", ", names.Select(n => n.ToLowerInvariant())), v => names.Contains(v.Trim(), StringComparer.OrdinalIgnoreCase));
    }
}
