using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Critterbolt.Tests;

/// <summary>
/// The game's names follow .NET conventions, apart from the kept names listed once in
/// src/Critterbolt/KeptNames.cs. The build's analyzers catch a lower-case start and most
/// underscores; this walk of the assembly also catches what they let through (fields in
/// capitals, a public field with underscores, a parameter) and an entry that no longer fits.
/// </summary>
public partial class KeptNamesTests
{
    private static readonly Assembly Game = typeof(GameController).Assembly;

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic |
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>How a name must look: types, members, visible fields and constants in
    /// PascalCase; private fields and parameters in camelCase; a private static readonly
    /// field either way, as in the engine.</summary>
    private enum Form { Pascal, Camel, Either }

    /// <summary>One name the game declares. <paramref name="Id"/> is its documentation id
    /// without the parameter list ("M:Critterbolt.Item.clickItem"); a parameter's is its
    /// method's, with the parameter's name after a slash.</summary>
    private sealed record Name(string Id, string Text, Form Form, bool IsType);

    [GeneratedRegex("^[A-Z][A-Za-z0-9]*$")]
    private static partial Regex PascalCase();

    [GeneratedRegex("^[a-z][A-Za-z0-9]*$")]
    private static partial Regex CamelCase();

    // Three capitals or more and nothing else: a constant's style from other languages.
    [GeneratedRegex("^[A-Z0-9]*[A-Z]{3,}[A-Z0-9]*$")]
    private static partial Regex Capitals();

    private static bool Conforms(Name n)
    {
        bool pascal = PascalCase().IsMatch(n.Text) && !Capitals().IsMatch(n.Text);
        bool camel = CamelCase().IsMatch(n.Text);
        return n.Form switch { Form.Pascal => pascal, Form.Camel => camel, _ => pascal || camel };
    }

    private static string TypeId(Type t) => t.FullName!.Replace('+', '.');

    private static string BareName(Type t) => t.Name.Split('`')[0];

    private static bool Generated(MemberInfo m) =>
        m.Name.Contains('<') || m.IsDefined(typeof(CompilerGeneratedAttribute));

    /// <summary>Every name the game chooses itself: not the compiler's, and not an override or
    /// an accessor, whose names come from elsewhere.</summary>
    private static IEnumerable<Name> Names()
    {
        // Nested in a compiler-made type (array initialisers) counts as the compiler's too.
        foreach (var t in Game.GetTypes().Where(t => !Generated(t) && !t.FullName!.Contains('<')))
        {
            string type = TypeId(t);
            yield return new Name("T:" + type, BareName(t), Form.Pascal, true);
            foreach (var m in t.GetMembers(Declared).Where(m => !Generated(m) && !m.Name.Contains('.')))
            {
                switch (m)
                {
                    case FieldInfo f when !f.IsSpecialName:
                        var form = f.IsLiteral || !f.IsPrivate ? Form.Pascal : f.IsStatic && f.IsInitOnly ? Form.Either : Form.Camel;
                        yield return new Name($"F:{type}.{f.Name}", f.Name, form, false);
                        break;
                    case PropertyInfo p:
                        yield return new Name($"P:{type}.{p.Name}", p.Name, Form.Pascal, false);
                        break;
                    case EventInfo e:
                        yield return new Name($"E:{type}.{e.Name}", e.Name, Form.Pascal, false);
                        break;
                    case MethodBase mb when !mb.IsSpecialName || mb is ConstructorInfo:
                        bool own = mb is ConstructorInfo || ((MethodInfo)mb).GetBaseDefinition() == mb;
                        if (!own) break;
                        string id = $"M:{type}.{(mb is ConstructorInfo ? "#ctor" : mb.Name)}";
                        if (mb is MethodInfo) yield return new Name(id, mb.Name, Form.Pascal, false);
                        // A positional record's parameters are its properties and named as such.
                        foreach (var p in mb.GetParameters().Where(p => p.Name is not null))
                        {
                            bool property = mb is ConstructorInfo && t.GetProperty(p.Name!, Declared) is not null;
                            yield return new Name($"{id}/{p.Name}", p.Name!, property ? Form.Either : Form.Camel, false);
                        }
                        break;
                }
            }
        }
    }

    /// <summary>The list in KeptNames.cs, as compiled into the game (its project defines
    /// CODE_ANALYSIS so the attributes stay in the assembly).</summary>
    private static List<SuppressMessageAttribute> Entries() =>
        Game.GetCustomAttributes<SuppressMessageAttribute>()
            .Where(a => a.CheckId is "IDE1006" or "CA1707").ToList();

    /// <summary>"~M:Critterbolt.Item.setSetllected(System.Boolean)" → "M:Critterbolt.Item.setSetllected".</summary>
    private static string EntryId(SuppressMessageAttribute a) =>
        Regex.Replace(a.Target ?? "", @"^~|\(.*\)$", "");

    [Fact]
    public void EveryNameConformsOrIsKept()
    {
        var kept = Entries().Select(EntryId).ToHashSet(StringComparer.Ordinal);
        var stray = Names().Where(n => !Conforms(n) && !kept.Contains(n.Id)).Select(n => n.Id).Distinct().Order().ToList();
        Assert.True(stray.Count == 0, "neither conforming nor kept:\n" + string.Join('\n', stray));
    }

    [Fact]
    public void EveryEntryNamesAKeptNameUnderItsRule()
    {
        var names = Names().GroupBy(n => n.Id).ToDictionary(g => g.Key, g => g.First(), StringComparer.Ordinal);
        var faults = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in Entries())
        {
            string id = EntryId(a);
            if (!seen.Add(a.Target ?? "")) faults.Add($"{a.Target}: listed twice");
            if (!names.TryGetValue(id, out var n)) { faults.Add($"{a.Target}: names nothing the game declares"); continue; }
            if (Conforms(n)) faults.Add($"{a.Target}: conforms, so it needs no entry");
            string rule = n.Text.Contains('_') ? "CA1707" : "IDE1006";
            if (a.CheckId != rule) faults.Add($"{a.Target}: the rule it breaks is {rule}, not {a.CheckId}");
            string scope = n.IsType ? "type" : "member";
            if (a.Scope != scope) faults.Add($"{a.Target}: scope {a.Scope}, not {scope}");
            if (string.IsNullOrWhiteSpace(a.Justification)) faults.Add($"{a.Target}: no reason given");
        }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }
}
