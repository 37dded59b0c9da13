/*
 * Builds a graph of the engine's rooms by reflection over its compiled assembly, then asserts
 * which arrows the graph may hold. Arrows walks the types and asks Named for what each one
 * mentions. Named in turn uses Expand to unpack signatures and InBody to decode method bodies, and
 * RoomOf turns a mentioned type into a room name or null. The graph is made once, on first use,
 * and the tests share it read-only through a static Lazy. Cycles searches it for rooms that reach
 * each other.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace HostEngine.Tests.Architecture;

/// <summary>
/// The rooms of the engine (one folder, one namespace each) point one way only. Every type a room
/// names is gathered from the compiled assembly: base types, interfaces, attributes, fields,
/// signatures, locals and what the method bodies load, call, make or test for.
/// </summary>
public sealed class RoomDependencyTests
{
    /// <summary>
    /// Stands for types directly in the HostEngine namespace. No namespace segment can hold
    /// parentheses, so it cannot collide with a room's name.
    /// </summary>
    private const string Root = "(root)";

    // The handle by which game code reaches its engine through a scene object: Core holds the
    // engine as a value and uses none of it. Nothing else in a room may name the composition root.
    private static readonly HashSet<string> EngineHandle =
    [
        "HostEngine.Core.SceneGraph",
        "HostEngine.Core.SceneObject",
        "HostEngine.Core.Component",
    ];

    /// <summary>
    /// Outer key: the room that names; inner key: the room named; inner value: the first member
    /// found to do so. A room has an entry once one of its types is seen, even if it points
    /// nowhere.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Dictionary<string, string>>> Graph = new(() => Arrows(typeof(Engine).Assembly));

    [Fact]
    public void No_two_rooms_reach_each_other_however_far_round()
    {
        var cycles = Cycles(Graph.Value);
        Assert.True(cycles.Count == 0, "Rooms in a cycle: " + string.Join("; ", cycles));
    }

    [Fact]
    public void Core_points_to_no_other_room()
    {
        var arrows = Graph.Value.GetValueOrDefault("Core") ?? new();
        Assert.True(arrows.Count == 0, "Core names: " + string.Join("; ", arrows.Select(a => $"{a.Key} (by {a.Value})")));
    }

    [Fact]
    public void No_room_names_the_engine_beyond_the_scene_objects_handle()
    {
        // Arrows has already left out what the EngineHandle types say of the root, so whatever is
        // found here is a real breach.
        var reaches = Graph.Value.Where(r => r.Key != Root && r.Value.ContainsKey(Root)).Select(r => $"{r.Key} (by {r.Value[Root]})").ToList();
        Assert.True(reaches.Count == 0, "Rooms that name the engine: " + string.Join("; ", reaches));
    }

    [Theory]
    [InlineData("Content", "Audio")]
    [InlineData("Content", "Ui")]
    [InlineData("Rendering", "Physics")]
    public void A_room_does_not_name_one_it_must_not_know(string from, string to)
    {
        // The message is built even when the assertion holds, so its lookup has to accept a key
        // that is absent.
        var arrows = Graph.Value.GetValueOrDefault(from) ?? new();
        Assert.False(arrows.ContainsKey(to), $"{from} names {to} (by {arrows.GetValueOrDefault(to)})");
    }

    [Fact]
    public void The_check_sees_arrows_drawn_by_fields_and_by_method_bodies_alone()
    {
        // The shape renderer asks its graph for the log only inside a method body, as the type
        // argument of a call; the scene manager holds its log in a field. A check blind to either
        // would pass rooms that are tied after all.
        Assert.Contains("Logging", Graph.Value["Rendering"].Keys);
        Assert.Contains("Logging", Graph.Value["Scenes"].Keys);
    }

    /// <summary>For each room, the rooms it names and one member that names each.</summary>
    private static Dictionary<string, Dictionary<string, string>> Arrows(Assembly assembly)
    {
        var arrows = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = RoomOf(type, assembly);
            if (from is null)
                continue;
            // The entry is made before any arrow is found, so a room without arrows still appears
            // as a key.
            var outgoing = arrows.TryGetValue(from, out var o) ? o : arrows[from] = new();
            foreach (var (named, by) in Named(type))
            {
                var to = RoomOf(named, assembly);
                if (to is null || to == from)
                    continue;
                // Only the arrow to the root is waived; a handle type that names another room
                // still draws that arrow.
                if (to == Root && EngineHandle.Contains(Outer(type).FullName!))
                    continue;
                // The first member found stays as the witness; later ones add nothing to the
                // graph.
                outgoing.TryAdd(to, $"{type.FullName}.{by}");
            }
        }

        return arrows;
    }

    /// <summary>
    /// Lambdas, iterators and async methods compile to nested types. Climbing to the outermost type
    /// charges their mentions to the class they were written in, which is also the name
    /// EngineHandle lists.
    /// </summary>
    private static Type Outer(Type type)
    {
        while (type.DeclaringType is not null)
            type = type.DeclaringType;
        return type;
    }

    /// <summary>
    /// Gives the first namespace segment after HostEngine, so a type in HostEngine.Audio.Formats
    /// would belong to Audio. Types of other assemblies, generic parameters and types outside the
    /// engine's namespaces give null and draw no arrow.
    /// </summary>
    private static string? RoomOf(Type type, Assembly assembly)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        if (type.Assembly != assembly || type.IsGenericParameter)
            return null;
        var ns = Outer(type).Namespace;
        if (ns == "HostEngine")
            return Root;
        return ns is not null && ns.StartsWith("HostEngine.", StringComparison.Ordinal) ? ns["HostEngine.".Length..].Split('.')[0] : null;
    }

    /// <summary>
    /// DeclaredOnly keeps inherited members with the type that declares them; otherwise a base
    /// class's mentions would be charged to the room of each subclass.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Repeats are allowed, since Arrows keeps one witness per room. The order of the sections
    /// therefore decides which member a failure message shows: base type first, method bodies last.
    /// </summary>
    private static IEnumerable<(Type Named, string By)> Named(Type type)
    {
        if (type.BaseType is { } b)
            foreach (var t in Expand(b)) yield return (t, "base type");
        foreach (var i in type.GetInterfaces())
            foreach (var t in Expand(i)) yield return (t, "interface");
        // Read as metadata, so no attribute is constructed.
        foreach (var a in type.GetCustomAttributesData())
            yield return (a.AttributeType, "attribute");
        foreach (var f in type.GetFields(Declared))
        {
            foreach (var t in Expand(f.FieldType)) yield return (t, f.Name);
            foreach (var a in f.GetCustomAttributesData()) yield return (a.AttributeType, f.Name);
        }

        foreach (var p in type.GetProperties(Declared))
            foreach (var t in Expand(p.PropertyType)) yield return (t, p.Name);
        // GetMethods leaves constructors out, yet field initialisers are compiled into them,
        // static ones included. Without the Concat, a type used only by an initialiser's code
        // would be missed.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi)
                foreach (var t in Expand(mi.ReturnType)) yield return (t, m.Name);
            foreach (var p in m.GetParameters())
                foreach (var t in Expand(p.ParameterType)) yield return (t, m.Name);
            foreach (var t in InBody(m))
                yield return (t, m.Name);
        }
    }

    /// <summary>
    /// Yields the type and, recursively, its generic arguments, with array, by-ref and pointer
    /// wrappers removed. Dictionary&lt;string, List&lt;AudioClip&gt;[]&gt; gives the dictionary,
    /// string, the list and AudioClip.
    /// </summary>
    private static IEnumerable<Type> Expand(Type type)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        yield return type;
        if (type.IsGenericType)
        {
            foreach (var arg in type.GetGenericArguments())
                foreach (var t in Expand(arg))
                    yield return t;
        }
    }

    /// <summary>
    /// Keyed by the signed 16-bit value that OpCode.Value reports, so two-byte opcodes have
    /// negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types a method's body names: its locals, and the operands of its instructions.</summary>
    private static IEnumerable<Type> InBody(MethodBase method)
    {
        // Abstract and extern methods have no IL body, and nothing to yield.
        var body = method.GetMethodBody();
        if (body is null)
            yield break;
        foreach (var local in body.LocalVariables)
            foreach (var t in Expand(local.LocalType))
                yield return t;
        var il = body.GetILAsByteArray() ?? [];
        var module = method.Module;
        // A token inside generic code may refer to the type's or method's own parameters, which
        // ResolveMember can only resolve when given these arguments.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        // At the top of each pass i must stand on the first byte of an instruction. Each case
        // below must therefore advance by the exact operand size, or operand bytes would be read
        // as opcodes.
        while (i < il.Length)
        {
            short value = il[i++];
            // 0xFE introduces a two-byte opcode: ceq is FE 01, which becomes 0xFE01, or -511 as a
            // short.
            if (value == 0xFE)
                value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    var token = BitConverter.ToInt32(il, i);
                    i += 4;
                    var member = module.ResolveMember(token, typeArgs, methodArgs);
                    // Type comes first because a nested type also has a DeclaringType, and taking
                    // that would lose the type actually named.
                    var named = member switch
                    {
                        Type t => t,
                        _ => member?.DeclaringType,
                    };
                    if (named is not null)
                        foreach (var t in Expand(named))
                            yield return t;
                    // A call's type arguments are not part of its declaring type, so they are
                    // unpacked separately.
                    if (member is MethodInfo { IsGenericMethod: true } generic)
                        foreach (var arg in generic.GetGenericArguments())
                            foreach (var t in Expand(arg))
                                yield return t;
                    if (member is FieldInfo field)
                        foreach (var t in Expand(field.FieldType))
                            yield return t;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte offsets: three targets
                    // take 4 + 12 = 16 bytes.
                    var count = BitConverter.ToInt32(il, i);
                    i += 4 + 4 * count;
                    break;
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                default:
                    // The remaining kinds have four-byte operands: long branches, int and float
                    // constants, string and signature tokens.
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>Each strongly connected group of more than one room, as its rooms.</summary>
    private static List<string> Cycles(Dictionary<string, Dictionary<string, string>> arrows)
    {
        // Tarjan's algorithm: index numbers rooms in order of first visit, and low holds the
        // smallest number a room is known to reach among those still on the stack.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var found = new List<string>();
        var next = 0;

        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in arrows.GetValueOrDefault(v)?.Keys ?? Enumerable.Empty<string>())
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    // A visited room that has left the stack belongs to a finished group that
                    // cannot lead back here, so it is ignored.
                    low[v] = Math.Min(low[v], index[w]);
                }
            }

            // This room reaches an earlier one and stays on the stack for that one to collect.
            // With A→B→A, A is 0 and B is 1; B's low falls to 0, so B returns here and A later
            // pops both.
            if (low[v] != index[v])
                return;
            var group = new List<string>();
            string x;
            do
            {
                x = stack.Pop();
                onStack.Remove(x);
                group.Add(x);
            }
            while (x != v);
            // Arrows draws none from a room to itself, so a group of one is no cycle.
            if (group.Count > 1)
            {
                group.Sort(StringComparer.Ordinal);
                // Lists only the arrows inside the group, each with its witness, as these are the
                // ones to cut.
                found.Add(string.Join(" ↔ ", group) + " (" + string.Join(", ", group.SelectMany(g => arrows[g].Where(a => group.Contains(a.Key)).Select(a => $"{g}→{a.Key} by {a.Value}"))) + ")");
            }
        }

        // Ordinal order here and in the sort above keeps the message the same from run to run.
        foreach (var v in arrows.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (!index.ContainsKey(v))
                Visit(v);
        }

        return found;
    }
}
