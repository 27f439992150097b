using System.Reflection;

namespace Cicerone.Tests.Architecture;

/// <summary>
/// The tiers of an assembly's namespaces, checked on its compiled types: a type names only types of its own
/// namespace, of lower tiers, or of other assemblies (whose own references the project check bounds), and uses the
/// value of no string constant that only a higher tier declares.
/// </summary>
/// <param name="tiers">The namespaces from the bottom up, one tier an entry.</param>
public sealed class TierCheck(IReadOnlyList<string[]> tiers)
{
    private readonly Dictionary<string, int> tierOf = tiers
        .SelectMany((names, tier) => names.Select(name => (name, tier)))
        .ToDictionary(entry => entry.name, entry => entry.tier);

    /// <summary>The types that belong to no tier, by their full names; generated ones go with the type they serve.</summary>
    public IEnumerable<string> Untiered(IEnumerable<Type> types) => types
        .Where(type => !CompiledReferences.IsGenerated(CompiledReferences.Owner(type)))
        .Where(type => !tierOf.ContainsKey(CompiledReferences.Owner(type).Namespace ?? ""))
        .Select(type => type.FullName!)
        .Order(StringComparer.Ordinal);

    /// <summary>Every use that goes the wrong way, as "User.Member names Used.What (Folder, tier N, from tier M)".</summary>
    public IEnumerable<string> WrongWay(IReadOnlyCollection<Type> types)
    {
        var assemblies = types.Select(type => type.Assembly).ToHashSet();
        var constants = Constants(types);
        foreach (var type in types)
        {
            var user = CompiledReferences.Owner(type);
            if (!tierOf.TryGetValue(user.Namespace ?? "", out var tier))
            {
                continue;
            }

            var uses = CompiledReferences.Of(type)
                .Where(use => assemblies.Contains(use.Used.Assembly) && !Allowed(user, tier, CompiledReferences.Owner(use.Used)))
                .Select(use => $"{Name(type, use.Member)} names {Name(use.Used, use.What)} ({Where(CompiledReferences.Owner(use.Used))}, from tier {tier})");
            var copies = CompiledReferences.StringsLoaded(type)
                .Select(loaded => (loaded.Member, Constants: constants.Where(constant => constant.Value == loaded.Value).ToList()))
                .Where(loaded => loaded.Constants.Count > 0 && !loaded.Constants.Any(constant => Allowed(user, tier, constant.Field.DeclaringType!)))
                .Select(loaded => (loaded.Member, Field: loaded.Constants[0].Field))
                .Select(loaded => $"{Name(type, loaded.Member)} names {Name(loaded.Field.DeclaringType!, loaded.Field.Name)}, a constant the compiler copied in ({Where(CompiledReferences.Owner(loaded.Field.DeclaringType!))}, from tier {tier})");
            foreach (var wrong in uses.Concat(copies).Distinct())
            {
                yield return wrong;
            }
        }
    }

    private bool Allowed(Type user, int tier, Type used) =>
        !tierOf.TryGetValue(used.Namespace ?? "", out var usedTier) ? CompiledReferences.IsGenerated(used)
            : used.Namespace == user.Namespace || usedTier < tier;

    /// <summary>The string constants the types declare: a type that loads one of their values may have named them.</summary>
    private static List<(FieldInfo Field, string Value)> Constants(IEnumerable<Type> types) => types
        .SelectMany(type => type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly))
        .Where(field => field is { IsLiteral: true, IsPrivate: false } && field.FieldType == typeof(string))
        .Select(field => (Field: field, Value: (string)field.GetRawConstantValue()!))
        .ToList();

    private string Where(Type type) =>
        tierOf.TryGetValue(type.Namespace ?? "", out var tier) ? $"{type.Namespace}, tier {tier}" : "no tier";

    private static string Name(Type type, string member)
    {
        var owner = CompiledReferences.Owner(type);
        var shown = owner.FullName!;
        // A state machine or closure stands for the method it was made from: "<Load>d__4" is Load.
        if (type != owner && type.Name.StartsWith('<') && type.Name.IndexOf('>') is > 1 and var end)
        {
            return $"{shown}.{type.Name[1..end]}";
        }

        return member.Length == 0 ? shown : $"{(type == owner ? shown : type.FullName)}.{member}";
    }
}
