/*
 * Finds which rooms of an assembly name which others, and which groups of rooms name each other in
 * a circle. Arrows takes what each type names from Named, turns both ends into rooms through
 * RoomOfNamed and keeps one example member for each arrow; Cycles works on the map it returns.
 * Named reads the declarations and leaves the method bodies to InBody, which decodes their IL.
 * SourceFolders stands apart: it reads source text, but its keys have the form of reflection's
 * full names, so types can be looked up in it.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace HostEngine.Tests.Architecture;

/// <summary>
/// The rooms of one assembly and the arrows between them. Every type a room names is gathered from
/// the compiled assembly: base types, interfaces, attributes, fields, signatures, locals and what the
/// method bodies load, call, make or test for. Which room a type is in is the caller's to say.
/// </summary>
internal static class RoomGraph
{
    /// <summary>For each room, the rooms it names and one member that names each.</summary>
    public static Dictionary<string, Dictionary<string, string>> Arrows(Assembly assembly, Func<Type, string?> roomOf, Func<Type, string, bool>? allowed = null)
    {
        var arrows = new Dictionary<string, Dictionary<string, string>>();
        foreach (var type in assembly.GetTypes())
        {
            var from = RoomOfNamed(type, assembly, roomOf);
            if (from is null)
                continue;
            // The room gets its entry before any arrow is found, so one that names no other room
            // is still a key, with an empty map.
            var outgoing = arrows.TryGetValue(from, out var o) ? o : arrows[from] = new();
            foreach (var (named, by) in Named(type))
            {
                var to = RoomOfNamed(named, assembly, roomOf);
                // The callback is asked about the outermost type that does the naming and the room
                // named; true drops the arrow.
                if (to is null || to == from || allowed?.Invoke(Outer(type), to) == true)
                    continue;
                // The first member found for a room stays, so the order in which Named yields
                // decides the example: a base type comes before a field.
                outgoing.TryAdd(to, $"{type.FullName}.{by}");
            }
        }

        return arrows;
    }

    public static Type Outer(Type type)
    {
        while (type.DeclaringType is not null)
            type = type.DeclaringType;
        return type;
    }

    private static string? RoomOfNamed(Type type, Assembly assembly, Func<Type, string?> roomOf)
    {
        while (type.HasElementType)
            type = type.GetElementType()!;
        // A generic parameter reports the assembly and declaring type of its declarer, so without
        // the second test a bare T would count as naming that declarer.
        if (type.Assembly != assembly || type.IsGenericParameter)
            return null;
        var outer = Outer(type);
        // A generic type built over int or over string gets the same answer, that of its open
        // definition.
        return roomOf(outer.IsConstructedGenericType ? outer.GetGenericTypeDefinition() : outer);
    }

    /// <summary>The folder of the source tree above the tests' output.</summary>
    public static string SourceTree
    {
        get
        {
            // Climbs to the nearest folder that has both the solution file and src; past the top
            // of the drive dir is null and the exception follows.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Salvo.sln")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
                    return dir.FullName;
            }

            throw new DirectoryNotFoundException("no source tree (a folder with Salvo.sln and src/) above " + AppContext.BaseDirectory);
        }
    }

    private static readonly Regex Namespace = new(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);

    // A declaration at the start of a line, after its modifiers: what a top-level type looks like here.
    private static readonly Regex Declaration = new(
        @"^(?:(?:public|internal|private|protected|sealed|static|abstract|partial|readonly|file|unsafe|ref|new)\s+)*(?:record\s+(?:struct|class)|class|struct|interface|enum|record)\s+(\w+)(?:\s*<([^>]*)>)?",
        RegexOptions.Multiline);

    /// <summary>
    /// Where each top-level type of a project's sources is declared: the folder of its file under
    /// <c>src/<paramref name="project"/></c> ("" for the project's own folder), by the type's full
    /// name as reflection gives it (a generic's arity after a backtick).
    /// </summary>
    public static Dictionary<string, string> SourceFolders(string project)
    {
        var root = Path.Combine(SourceTree, "src", project);
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Forward slashes on every platform make the two prefix tests below work; they skip
            // bin and obj only directly under the project.
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative.StartsWith("bin/", StringComparison.Ordinal) || relative.StartsWith("obj/", StringComparison.Ordinal))
                continue;
            var folder = Path.GetDirectoryName(relative)!.Replace('\\', '/');
            var text = File.ReadAllText(file);
            // The first namespace found is put before every type in the file, so a file must keep
            // to one namespace.
            var ns = Namespace.Match(text) is { Success: true } m ? m.Groups[1].Value + "." : "";
            foreach (Match d in Declaration.Matches(text))
            {
                var name = d.Groups[1].Value;
                // The arity is the number of commas plus one: the list K, V has one comma and
                // gives 2.
                if (d.Groups[2].Success)
                    name += "`" + (d.Groups[2].Value.Count(c => c == ',') + 1);
                // A partial type spread over several folders keeps the folder of the file that was
                // enumerated first.
                folders.TryAdd(ns + name, folder);
            }
        }

        return folders;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a base class's
    /// field is not charged to each derived type.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<(Type Named, string By)> Named(Type type)
    {
        if (type.BaseType is { } b)
            foreach (var t in Expand(b)) yield return (t, "base type");
        // GetInterfaces includes those inherited from the base type or through other interfaces,
        // so they count as named here too.
        foreach (var i in type.GetInterfaces())
            foreach (var t in Expand(i)) yield return (t, "interface");
        foreach (var a in type.GetCustomAttributesData())
            yield return (a.AttributeType, "attribute");
        foreach (var f in type.GetFields(Declared))
        {
            foreach (var t in Expand(f.FieldType)) yield return (t, f.Name);
            foreach (var a in f.GetCustomAttributesData()) yield return (a.AttributeType, f.Name);
        }

        foreach (var p in type.GetProperties(Declared))
            foreach (var t in Expand(p.PropertyType)) yield return (t, p.Name);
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
    /// Strips array, pointer and by-ref wrappers, then does the same for each generic argument: a
    /// dictionary from string to Foo[] gives the dictionary type, string and Foo.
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

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types a method's body names: its locals, and the operands of its instructions.</summary>
    private static IEnumerable<Type> InBody(MethodBase method)
    {
        var body = method.GetMethodBody();
        if (body is null)
            yield break;
        foreach (var local in body.LocalVariables)
            foreach (var t in Expand(local.LocalType))
                yield return t;
        var il = body.GetILAsByteArray() ?? [];
        var module = method.Module;
        // Tokens in generic code may refer to parameters of the type or the method, and
        // ResolveMember needs these arguments to resolve them.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            // The byte 0xFE starts a two-byte instruction: FE 01 becomes the short for 0xFE01, a
            // negative number, as OpCode.Value has it. Each case below must then advance i by
            // exactly the operand's length, or the rest of the body is read out of step.
            short value = il[i++];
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
                    // A type token names the type itself; a method, constructor or field token
                    // names the type that declares it.
                    var named = member switch
                    {
                        Type t => t,
                        _ => member?.DeclaringType,
                    };
                    if (named is not null)
                        foreach (var t in Expand(named))
                            yield return t;
                    if (member is MethodInfo { IsGenericMethod: true } generic)
                        foreach (var arg in generic.GetGenericArguments())
                            foreach (var t in Expand(arg))
                                yield return t;
                    if (member is FieldInfo field)
                        foreach (var t in Expand(field.FieldType))
                            yield return t;
                    break;
                case OperandType.InlineSwitch:
                    var count = BitConverter.ToInt32(il, i);
                    // A switch holds a count and then that many four-byte offsets: three targets
                    // take 4 + 12 = 16 bytes.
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
                    // The remaining kinds take four bytes, such as long branch targets, int and
                    // float constants and string tokens.
                    i += 4;
                    break;
            }
        }
    }

    /// <summary>Each strongly connected group of more than one room, as its rooms.</summary>
    public static List<string> Cycles(Dictionary<string, Dictionary<string, string>> arrows)
    {
        // Tarjan's algorithm: index is the order of first visits, and low is the smallest index a
        // room is known to lead back to. The set onStack mirrors stack for quick look-up, so the
        // two must change together.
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
                    // A visited room that has left the stack belongs to a group already closed, so
                    // only those still on it can lower v.
                    low[v] = Math.Min(low[v], index[w]);
                }
            }

            // With A→B, B→A and B→C, C closes alone, B gets low 0 from A and returns here, and A
            // then pops both as one group.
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
            if (group.Count > 1)
            {
                group.Sort(StringComparer.Ordinal);
                // Only arrows that stay inside the group are listed, each with its example member.
                found.Add(string.Join(" ↔ ", group) + " (" + string.Join(", ", group.SelectMany(g => arrows[g].Where(a => group.Contains(a.Key)).Select(a => $"{g}→{a.Key} by {a.Value}"))) + ")");
            }
        }

        foreach (var v in arrows.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            if (!index.ContainsKey(v))
                Visit(v);
        }

        return found;
    }
}
