using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace Cicerone.Tests.Architecture;

/// <summary>One use of another type: by the member of the using type (or "" for its declaration) and what it names.</summary>
public readonly record struct TypeUse(Type User, string Member, Type Used, string What);

/// <summary>
/// What a compiled type names, read from the assembly's metadata rather than its sources: its base type and
/// interfaces, attributes, fields, signatures, locals, and every type, method and field token of its code. A name
/// resolves the same whichever way the source spelled it (a using line, a partial namespace, an alias), so no way of
/// writing it escapes. Constants are copied into the code that uses them by the compiler and leave no token; the
/// string ones are found by their values (<see cref="StringsLoaded"/>).
/// </summary>
public static class CompiledReferences
{
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(code => code.Value, code => code.OperandType);

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>The outermost type a (nested or compiler-made) type belongs to: its tier is that one's.</summary>
    public static Type Owner(Type type)
    {
        while (type.DeclaringType is { } outer)
        {
            type = outer;
        }

        return type;
    }

    /// <summary>True for the types the compiler or a source generator adds (state machines, closures, embedded attributes).</summary>
    public static bool IsGenerated(Type type) =>
        type.Name.StartsWith('<') || type.IsDefined(typeof(CompilerGeneratedAttribute), false)
        || type.IsDefined(typeof(System.CodeDom.Compiler.GeneratedCodeAttribute), false)
        || type.Namespace is "Microsoft.CodeAnalysis" or "System.Runtime.CompilerServices";

    /// <summary>Every type <paramref name="type"/> names, each with the member that names it.</summary>
    public static IEnumerable<TypeUse> Of(Type type)
    {
        var uses = new List<TypeUse>();
        void Add(string member, Type? used, string what)
        {
            foreach (var part in Parts(used))
            {
                uses.Add(new TypeUse(type, member, part, what));
            }
        }

        Add("", type.BaseType, "its base type");
        foreach (var contract in type.GetInterfaces())
        {
            Add("", contract, "its interface");
        }

        AddAttributes("", type.CustomAttributes, Add);
        foreach (var field in type.GetFields(Declared))
        {
            Add(field.Name, field.FieldType, "its type");
            AddAttributes(field.Name, field.CustomAttributes, Add);
        }

        foreach (var property in type.GetProperties(Declared))
        {
            Add(property.Name, property.PropertyType, "its type");
            AddAttributes(property.Name, property.CustomAttributes, Add);
        }

        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            AddMethod(type, method, Add);
        }

        return uses;
    }

    /// <summary>The strings the code of <paramref name="type"/> loads, each with its method.</summary>
    public static IEnumerable<(string Member, string Value)> StringsLoaded(Type type)
    {
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            foreach (var (opCode, token) in Tokens(method))
            {
                if (opCode == OpCodes.Ldstr.Value)
                {
                    yield return (method.Name, method.Module.ResolveString(token));
                }
            }
        }
    }

    private static void AddMethod(Type type, MethodBase method, Action<string, Type?, string> add)
    {
        if (method is MethodInfo info)
        {
            add(method.Name, info.ReturnType, "its return type");
        }

        foreach (var parameter in method.GetParameters())
        {
            add(method.Name, parameter.ParameterType, "a parameter");
        }

        AddAttributes(method.Name, method.CustomAttributes, add);
        foreach (var local in method.GetMethodBody()?.LocalVariables ?? [])
        {
            add(method.Name, local.LocalType, "a local");
        }

        var typeArguments = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;
        foreach (var (opCode, token) in Tokens(method))
        {
            switch (Operands[opCode])
            {
                case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    var member = method.Module.ResolveMember(token, typeArguments, methodArguments)!;
                    add(method.Name, member as Type ?? member.DeclaringType, member is Type ? "a type" : member.Name);
                    if (member is MethodInfo { IsGenericMethod: true } generic)
                    {
                        foreach (var argument in generic.GetGenericArguments())
                        {
                            add(method.Name, argument, member.Name + "'s type argument");
                        }
                    }

                    break;
                case OperandType.InlineType:
                    add(method.Name, method.Module.ResolveType(token, typeArguments, methodArguments), "a type");
                    break;
            }
        }
    }

    private static void AddAttributes(string member, IEnumerable<CustomAttributeData> attributes, Action<string, Type?, string> add)
    {
        foreach (var attribute in attributes)
        {
            add(member, attribute.AttributeType, "an attribute");
            foreach (var argument in attribute.ConstructorArguments.Concat(attribute.NamedArguments.Select(named => named.TypedValue)))
            {
                add(member, argument.Value as Type, "an attribute's argument");
            }
        }
    }

    /// <summary>A type and the types it is made of: element types, generic arguments, the types it is nested in.</summary>
    private static IEnumerable<Type> Parts(Type? type)
    {
        if (type is null || type.IsGenericParameter)
        {
            yield break;
        }

        if (type.HasElementType)
        {
            foreach (var part in Parts(type.GetElementType()))
            {
                yield return part;
            }

            yield break;
        }

        yield return type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        foreach (var argument in type.IsGenericType ? type.GetGenericArguments() : [])
        {
            foreach (var part in Parts(argument))
            {
                yield return part;
            }
        }
    }

    /// <summary>The opcodes of a method's code that carry a metadata token, with the token.</summary>
    private static IEnumerable<(short OpCode, int Token)> Tokens(MethodBase method)
    {
        var code = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        var at = 0;
        while (at < code.Length)
        {
            short value = code[at] == 0xFE ? (short)(0xFE00 | code[++at]) : code[at];
            at++;
            var operand = Operands[value];
            if (operand is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok or OperandType.InlineType or OperandType.InlineString)
            {
                yield return (value, BitConverter.ToInt32(code, at));
            }

            at += OperandSize(operand, code, at);
        }
    }

    private static int OperandSize(OperandType operand, byte[] code, int at) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(code, at),
        _ => 4,
    };
}
