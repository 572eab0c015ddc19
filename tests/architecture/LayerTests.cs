/*
 * Guards the layering of the game's namespaces by reading its compiled assembly through
 * reflection. References gathers a map from each namespace to those it uses, taking signatures
 * directly and method bodies through Tokens, which decodes the IL. The main test looks both ends
 * of each edge up in the layer table, then passes the same map to Cycles, because references
 * within one layer are allowed as long as they form no loop. The last test checks the checker
 * itself, with one edge known to exist and one small loop made by hand.
 */
using System.Reflection;
using System.Reflection.Emit;
using CritterCrate.Shell;
using Xunit;

namespace CritterCrate.Tests.Architecture;

/// <summary>Reads every type reference in the game's compiled code (signatures and method bodies) and checks that
/// the game's layers only point down: data, then the shared services, then the games, the result screen, online and
/// promotion, then the shell, then the benches and the entry point.</summary>
public class LayerTests
{
    /// <summary>
    /// Names are matched whole, so a child namespace needs its own row. Code may refer to its own
    /// number or a lower one; a namespace absent from the table is reported as a fault.
    /// </summary>
    static readonly (string ns, int layer)[] layers =
    {
        ("EXXCEL", 1), ("CritterCrate.Data", 1),
        ("CritterCrate.Services", 2),
        ("CritterCrate.Online", 3), ("Promotes_QN_Studio", 3), ("CritterCrate.Results", 3),
        ("CritterCrate.Games.Merge", 3), ("CritterCrate.Games.Ball", 3),
        ("CritterCrate.Extras.Claw", 3), ("CritterCrate.Extras.Pet", 3),
        ("CritterCrate.Shell", 4),
        ("CritterCrate.Bench", 5), ("CritterCrate", 5),
    };

    /// <summary>
    /// When nothing matches, the search gives a default tuple whose ns is null; the pattern turns
    /// that into null, so an unknown namespace is not taken for layer 0.
    /// </summary>
    static int? Layer(string ns) => layers.FirstOrDefault(l => l.ns == ns) is { ns: not null } l ? l.layer : null;

    /// <summary>Every namespace the game's code in one namespace refers to, with one place it does so.</summary>
    internal static Dictionary<string, Dictionary<string, string>> References(Assembly game)
    {
        var edges = new Dictionary<string, Dictionary<string, string>>();
        void Edge(Type from, Type to, string where)
        {
            if (to == null) return;
            // Arrays, by-reference types and pointers are unwrapped until the type they hold is
            // reached.
            if (to.HasElementType) { Edge(from, to.GetElementType(), where); return; }
            // The arguments of a generic type count as uses too: a List of a game type gives an
            // edge to that type, though List itself is dropped below as foreign to the game.
            if (to.IsGenericType && !to.IsGenericTypeDefinition)
                foreach (var a in to.GetGenericArguments()) Edge(from, a, where);
            if (to.Assembly != game || to.IsGenericParameter || to.Namespace == null || from.Namespace == null) return;
            if (to.Namespace == from.Namespace) return;
            // Code the compiler writes (regular expressions made at build time) belongs to no layer.
            if (to.Namespace.StartsWith("System.") || from.Namespace.StartsWith("System.")) return;
            if (!edges.TryGetValue(from.Namespace, out var outs)) edges[from.Namespace] = outs = new();
            // TryAdd keeps the first place found for a pair of namespaces, which is enough to
            // point a reader at the cause.
            outs.TryAdd(to.Namespace, $"{from.FullName}.{where} uses {to.FullName}");
        }
        // DeclaredOnly leaves inherited members to the type that declares them, so a use is blamed
        // on the right namespace.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var t in game.GetTypes())
        {
            Edge(t, t.BaseType, "base");
            foreach (var i in t.GetInterfaces()) Edge(t, i, "interface");
            foreach (var f in t.GetFields(all)) Edge(t, f.FieldType, f.Name);
            foreach (var m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
            {
                if (m is MethodInfo mi) Edge(t, mi.ReturnType, m.Name);
                foreach (var p in m.GetParameters()) Edge(t, p.ParameterType, m.Name);
                // Abstract and interface methods have no body, so only their signatures count.
                var body = m.GetMethodBody();
                if (body == null) continue;
                foreach (var v in body.LocalVariables) Edge(t, v.LocalType, m.Name);
                foreach (var member in Tokens(m, body.GetILAsByteArray()))
                    switch (member)
                    {
                        // Type is itself a MemberInfo, so this case must come first; otherwise a
                        // type would be recorded by the type it is nested in.
                        case Type used: Edge(t, used, m.Name); break;
                        case MemberInfo used: Edge(t, used.DeclaringType, m.Name); break;
                    }
            }
        }
        return edges;
    }

    static readonly Dictionary<short, OpCode> opcodes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The members and types a method body's instructions name.</summary>
    static IEnumerable<MemberInfo> Tokens(MethodBase m, byte[] il)
    {
        // Tokens inside generic code may mention its type parameters, and resolving them needs the
        // arguments of the enclosing type and method.
        var typeArgs = m.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            // Opcodes are one byte, or two when the first is 0xFE. The bytes FE 01 become the
            // short 0xFE01, the form in which OpCode.Value keys the table.
            short code = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = opcodes[code];
            // Each case must skip exactly its operand's size, or the next operand byte would be
            // read as an opcode and the rest of the body misread.
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                // A switch holds a count and then that many four-byte targets, so three targets
                // take 4 + 12 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineType or OperandType.InlineTok or OperandType.InlineMethod or OperandType.InlineField:
                    int token = BitConverter.ToInt32(il, i);
                    i += 4;
                    MemberInfo member = null;
                    try { member = m.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member != null) yield return member;
                    break;
                // The operand kinds left over, such as long branches, 32-bit integers and strings,
                // are four bytes long.
                default: i += 4; break;
            }
        }
    }

    [Fact]
    public void Every_reference_between_the_games_namespaces_points_down_a_layer_or_across_without_a_cycle()
    {
        var edges = References(typeof(qn_admanager).Assembly);
        var faults = new List<string>();
        foreach (var (from, outs) in edges)
        {
            // Without a layer for the source there is nothing to compare, so its references are
            // skipped after the one fault.
            if (Layer(from) is not int lf) { faults.Add($"{from} is in no layer (add it to the table)"); continue; }
            foreach (var (to, where) in outs)
                if (Layer(to) is not int lt) faults.Add($"{to} is in no layer (add it to the table)");
                else if (lt > lf) faults.Add($"{from} points up to {to}: {where}");
        }
        faults.AddRange(Cycles(edges));
        // Several namespaces may refer to the same unlisted one, so repeated lines are merged.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    /// <summary>One line per cycle found, naming the namespaces around it and where each step is.</summary>
    internal static IEnumerable<string> Cycles(Dictionary<string, Dictionary<string, string>> edges)
    {
        // 0 is not yet visited, 1 is on the current path, 2 is finished. Meeting a 1 closes a
        // cycle; a 2 needs no second walk.
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        var found = new List<string>();
        void Visit(string n)
        {
            state[n] = 1;
            path.Add(n);
            if (edges.TryGetValue(n, out var outs))
                foreach (var to in outs.Keys)
                {
                    if (state.GetValueOrDefault(to) == 1)
                    {
                        // The loop is the end of the path from the repeated name on: with the path
                        // A, B, C and a reference back to A it is A, B, C, A. Zipping it with
                        // itself shifted by one gives the pairs whose places are listed.
                        var loop = path.Skip(path.IndexOf(to)).Append(to).ToList();
                        found.Add("cycle " + string.Join(" -> ", loop) + ": "
                            + string.Join("; ", loop.Zip(loop.Skip(1), (a, b) => edges[a][b])));
                    }
                    else if (state.GetValueOrDefault(to) == 0) Visit(to);
                }
            path.RemoveAt(path.Count - 1);
            state[n] = 2;
        }
        // Starting from each unvisited namespace also covers groups that no earlier start could
        // reach.
        foreach (var n in edges.Keys) if (state.GetValueOrDefault(n) == 0) Visit(n);
        return found;
    }

    [Fact]
    public void The_reader_sees_a_reference_in_a_method_body_and_the_cycle_check_reports_one()
    {
        // The results card is known to read the merge round only through an interface; the shell's start really calls
        // into the merge game, so the reader must see that edge, or it would pass anything.
        var edges = References(typeof(qn_admanager).Assembly);
        Assert.Contains("CritterCrate.Games.Merge", edges["CritterCrate.Shell"].Keys);
        var loop = new Dictionary<string, Dictionary<string, string>>
        {
            ["A"] = new() { ["B"] = "a uses b" },
            ["B"] = new() { ["C"] = "b uses c" },
            ["C"] = new() { ["A"] = "c uses a" },
        };
        Assert.Equal("cycle A -> B -> C -> A: a uses b; b uses c; c uses a", Assert.Single(Cycles(loop)));
    }
}
