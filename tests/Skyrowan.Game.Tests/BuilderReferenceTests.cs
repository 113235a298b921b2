using System.Reflection;
using System.Reflection.Emit;
using Skyrowan.Game.Levels;

namespace Skyrowan.Game.Tests;

/// <summary>
/// The compiled game assembly holds the same line as its sources: no type outside the scene builders
/// (<c>Skyrowan.Game.Scenes</c>) touches one inside, in its signatures or in the code of its methods
/// (calls, fields, casts, constructions, lambdas and iterators included). Reading the IL catches what
/// a look at the sources cannot: a builder's extension method called through a global using, a
/// builder's type that only <c>var</c> holds.
/// </summary>
public sealed class BuilderReferenceTests
{
    private const string Builders = "Skyrowan.Game.Scenes";

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    [Fact]
    public void No_type_outside_the_builders_references_a_builder_in_its_compiled_code()
    {
        var game = typeof(LevelRules).Assembly;
        Assert.Contains(game.GetTypes(), t => IsBuilder(t) && t.Name == "GamePlayScene");

        var offenders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var type in game.GetTypes().Where(t => !IsBuilder(t)))
        {
            foreach (var (where, used) in References(type))
            {
                if (Involves(used) is { } builder)
                    offenders.Add($"{Outer(type).FullName}: {where} uses {builder.FullName}");
            }
        }
        Assert.True(offenders.Count == 0, "rules, the world and the UI behaviours must not reference scene builders:\n" + string.Join('\n', offenders));
    }

    [Fact]
    public void The_reading_sees_into_the_compiler_made_types_of_lambdas_and_iterators()
    {
        // The builders themselves reference builders everywhere; their own lambdas and iterators live
        // in compiler-made nested types, which the reading must see as well.
        var builders = typeof(LevelRules).Assembly.GetTypes().Where(IsBuilder).ToList();
        Assert.Contains(builders, t => t.IsNested && t.Name.Contains('<', StringComparison.Ordinal)
            && References(t).Any(r => r.Where.StartsWith("the code of", StringComparison.Ordinal) && Involves(r.Used) is not null));
    }

    private static bool IsBuilder(Type t) => Outer(t).Namespace is { } ns && (ns == Builders || ns.StartsWith(Builders + ".", StringComparison.Ordinal));

    private static Type Outer(Type t)
    {
        while (t.DeclaringType is { } d)
            t = d;
        return t;
    }

    /// <summary>A builder type inside <paramref name="t"/> (itself, its element or a generic argument), or null.</summary>
    private static Type? Involves(Type? t)
    {
        if (t is null || t.IsGenericParameter)
            return null;
        if (t.HasElementType)
            return Involves(t.GetElementType());
        if (IsBuilder(t))
            return t;
        return t.IsGenericType ? t.GetGenericArguments().Select(Involves).FirstOrDefault(b => b is not null) : null;
    }

    private static IEnumerable<(string Where, Type? Used)> References(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        yield return ("its base type", type.BaseType);
        foreach (var i in type.GetInterfaces())
            yield return ("an interface", i);
        foreach (var f in type.GetFields(all))
            yield return ($"the field {f.Name}", f.FieldType);
        foreach (var p in type.GetProperties(all))
            yield return ($"the property {p.Name}", p.PropertyType);
        foreach (var e in type.GetEvents(all))
            yield return ($"the event {e.Name}", e.EventHandlerType);
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method is MethodInfo m)
                yield return ($"the result of {m.Name}", m.ReturnType);
            foreach (var p in method.GetParameters())
                yield return ($"a parameter of {method.Name}", p.ParameterType);
            var body = method.GetMethodBody();
            if (body is null)
                continue;
            foreach (var local in body.LocalVariables)
                yield return ($"a local of {method.Name}", local.LocalType);
            foreach (var used in CodeReferences(method, body.GetILAsByteArray() ?? []))
                yield return ($"the code of {method.Name}", used);
        }
    }

    /// <summary>The types that the tokens of a method's IL name: a member's declaring type, its generic arguments, a type itself.</summary>
    private static IEnumerable<Type?> CodeReferences(MethodBase method, byte[] il)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            var value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                {
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    at += 4;
                    switch (member)
                    {
                        case Type t:
                            yield return t;
                            break;
                        case FieldInfo f:
                            yield return f.DeclaringType;
                            yield return f.FieldType;
                            break;
                        case MethodBase m:
                            yield return m.DeclaringType;
                            if (m.IsGenericMethod)
                            {
                                foreach (var a in m.GetGenericArguments())
                                    yield return a;
                            }
                            break;
                    }
                    break;
                }
                case OperandType.InlineSwitch:
                    at += 4 + (4 * BitConverter.ToInt32(il, at));
                    break;
                default:
                    at += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    private static int OperandSize(OperandType type) => type switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };
}
