/*
 * Moves values between JSON and object members by reflection, with Members deciding which members
 * take part in both directions. Reading runs from Apply through TryRead to Read, which calls Apply
 * again for a nested record. Apply only queues node and component members, so Resolve has to run
 * after it, once the tree is built. Writing runs from Write through WriteValue, which calls Write
 * again for a nested record. JSON that does not fit is logged and costs only the member it was
 * meant for. The one piece of shared state is the member cache, used under its own lock.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;
using Color = Moxaro.Engine.Rendering.Color;

namespace Moxaro.Engine.Assets;

/// <summary>Reads and writes the public fields and settable properties of components and settings objects as JSON values.</summary>
internal static class JsonMembers
{
    /// <summary>
    /// Filled by Members on the first request for a type and also used as the lock object. The
    /// cached array itself is handed out, so callers must not change it.
    /// </summary>
    private static readonly Dictionary<Type, MemberInfo[]> s_members = new();

    /// <summary>A reference to a node or component by a path below the template's root, filled in once the whole tree exists.</summary>
    internal readonly record struct PendingReference(object Target, MemberInfo Member, Type Type, string Path, string Context);

    /// <summary>The members a JSON object may set on a type: public fields that are not read-only and public properties with public getter and setter.</summary>
    public static MemberInfo[] Members(Type type)
    {
        lock (s_members)
        {
            if (s_members.TryGetValue(type, out var members)) return members;
            var list = new List<MemberInfo>();
            var chain = new List<Type>();
            // The walk goes from the type up to its bases and stops before Component, so members
            // declared on Component or above it are neither read nor written.
            for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
            // Base class members come first after this. That is the order Write puts them out in,
            // and the order in which Find meets two members of the same name.
            chain.Reverse();
            foreach (var t in chain)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // Skips readonly fields and fields marked NonSerialized or JsonIgnore.
                    // Constants are static, so the Instance flag has already left them out.
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute))) continue;
                    list.Add(f);
                }
                foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    // Both accessors must be public, and an init accessor counts as a public
                    // setter here. Indexers are dropped because they cannot be read or set without
                    // an argument.
                    if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute)) || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                    list.Add(p);
                }
            }
            members = list.ToArray();
            s_members[type] = members;
            return members;
        }
    }

    /// <summary>Sets the members named in a JSON object on the target (a boxed struct is changed in place); unknown or unreadable members are logged and skipped.</summary>
    public static void Apply(object target, JsonElement values, string context, List<PendingReference>? references)
    {
        if (values.ValueKind != JsonValueKind.Object)
        {
            EngineLog.Error($"{context}: expected an object of member values, found {values.ValueKind}.");
            return;
        }
        var type = target.GetType();
        var members = Members(type);
        // Members missing from the JSON are not touched and keep what the constructor gave them,
        // which is what lets Write leave out defaults. A name given twice is applied twice, so the
        // later value stands.
        foreach (var property in values.EnumerateObject())
        {
            var member = Find(members, property.Name);
            if (member == null)
            {
                EngineLog.Error($"{context}: {type.Name} has no public member '{property.Name}'.");
                continue;
            }
            var memberType = TypeOf(member);
            var where = $"{context}.{member.Name}";
            if (IsReference(memberType))
            {
                // A null reference leaves the member as it is; it does not clear it.
                if (property.Value.ValueKind == JsonValueKind.Null) continue;
                // The list is null when Read calls in for a nested record, so a reference inside
                // one is logged and skipped. Only a caller that will run Resolve later should pass
                // a list.
                if (property.Value.ValueKind != JsonValueKind.String || references == null)
                {
                    EngineLog.Error($"{where}: a node or component reference is a path text inside a template.");
                    continue;
                }
                // The path cannot be followed yet because the node it names may not have been
                // created, so the target and member are kept for Resolve.
                references.Add(new PendingReference(target, member, memberType, property.Value.GetString() ?? string.Empty, where));
                continue;
            }
            // On failure the member keeps its present value and the loop goes on to the next one.
            if (!TryRead(memberType, property.Value, where, out var value)) continue;
            SetValue(target, member, value);
        }
    }

    /// <summary>Fills in the node and component references once the template's tree is complete.</summary>
    public static void Resolve(Node root, List<PendingReference> references)
    {
        foreach (var r in references)
        {
            // An empty path and "." both mean the root itself; PathBelow writes the "." form.
            // Other paths are looked up from the root, not from the node that holds the reference.
            var node = r.Path is "" or "." ? root : root.Find(r.Path);
            if (node == null)
            {
                EngineLog.Error($"{r.Context}: no node at '{r.Path}'.");
                continue;
            }
            if (r.Type == typeof(Node))
            {
                SetValue(r.Target, r.Member, node);
                continue;
            }
            var component = node.GetComponent(r.Type);
            if (component == null)
            {
                EngineLog.Error($"{r.Context}: the node at '{r.Path}' has no {r.Type.Name}.");
                continue;
            }
            SetValue(r.Target, r.Member, component);
        }
    }

    /// <summary>Writes every member whose value differs from the one a fresh instance has.</summary>
    public static void Write(Utf8JsonWriter w, object source, Node? root)
    {
        var type = source.GetType();
        object? fresh = null;
        try
        {
            // Runs the type's constructor just to learn its default values, so any side effects of
            // that constructor happen on each write.
            fresh = Activator.CreateInstance(type);
        }
        catch (MissingMethodException)
        {
            // Without a parameterless constructor every member is written.
        }
        w.WriteStartObject();
        foreach (var member in Members(type))
        {
            var memberType = TypeOf(member);
            var value = GetValue(source, member);
            // Equality decides what is left out. A nested object of a class that does not override
            // Equals differs from the fresh one by identity, so it is written even when its
            // contents match.
            if (fresh != null && SameValue(value, GetValue(fresh, member))) continue;
            if (IsReference(memberType))
            {
                var path = value switch
                {
                    Node n => PathBelow(root, n),
                    Component c when c.IsAlive => PathBelow(root, c.Node),
                    _ => null,
                };
                // No path exists for a null reference, a component that is no longer alive or a
                // node outside the root's tree, so the member is left out altogether.
                if (path == null) continue;
                w.WritePropertyName(member.Name);
                w.WriteStringValue(path);
                continue;
            }
            if (!IsWritable(memberType)) continue;
            w.WritePropertyName(member.Name);
            WriteValue(w, memberType, value, root);
        }
        w.WriteEndObject();
    }

    /// <summary>Reads one JSON value as the given type; false (with an error line) when it does not fit.</summary>
    public static bool TryRead(Type type, JsonElement e, string context, out object? value)
    {
        // The JsonElement getters throw InvalidOperationException for the wrong kind of value and
        // FormatException for a number that does not fit, and Enum.Parse throws ArgumentException
        // for an unknown name. Turning these into false keeps one bad value from ending the whole
        // read.
        try
        {
            value = Read(type, e, context);
            return true;
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            EngineLog.Error($"{context}: {ex.Message}");
            value = null;
            return false;
        }
    }

    /// <summary>
    /// Picks the conversion from the declared type and throws when the JSON does not fit; TryRead
    /// does the catching. The vector, quaternion and colour tests must stay ahead of the record
    /// test, since those types are structs and would pass IsRecord too.
    /// </summary>
    private static object? Read(Type type, JsonElement e, string context)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) return e.ValueKind == JsonValueKind.Null ? null : Read(nullable, e, context);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType) throw new FormatException($"null does not fit {type.Name}");
            return null;
        }
        // A value that is not a string is kept as its raw JSON text, so 12.50 becomes "12.50" and
        // true becomes "true".
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (type == typeof(bool)) return e.GetBoolean();
        // The integer getters refuse fractions and numbers out of range instead of rounding or
        // wrapping: 300 for a byte member throws, and the member is skipped.
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(long)) return e.GetInt64();
        if (type == typeof(short)) return e.GetInt16();
        if (type == typeof(byte)) return e.GetByte();
        if (type == typeof(uint)) return e.GetUInt32();
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type.IsEnum)
        {
            // A number is converted without checking that the enum defines it. Text must match a
            // name in exact case, and comma-separated names are combined.
            if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt64());
            return Enum.Parse(type, e.GetString() ?? string.Empty, ignoreCase: false);
        }
        if (type == typeof(Vector2))
        {
            var f = Floats(e, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Floats(e, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(e, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Three numbers are Euler angles in degrees, four are the quaternion itself.
            var f = Floats(e, 3, 4);
            // For example, [0, 90, 0] is a turn of 90 degrees about Y, while [0, 0, 0, 2] is
            // scaled to unit length and gives (0, 0, 0, 1).
            return f.Length == 3 ? MathUtil.FromEuler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String) return Color.FromHex(e.GetString()) ?? throw new FormatException($"'{e.GetString()}' is not a #RRGGBB or #RRGGBBAA colour");
            var f = Floats(e, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            var items = ReadItems(elementType, e, context);
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in ReadItems(elementType, e, context)) list.Add(item);
            return list;
        }
        if (e.ValueKind == JsonValueKind.Object && IsRecord(type))
        {
            var instance = Activator.CreateInstance(type) ?? throw new FormatException($"{type.Name} cannot be created");
            // Members of a nested record fail one by one inside this call, so a bad one is logged
            // there and the rest of the record is still used.
            Apply(instance, e, context, null);
            return instance;
        }
        throw new FormatException($"a {e.ValueKind} does not fit {type.Name}");
    }

    /// <summary>
    /// Reads the items in order and adds the index to the context, so an error names the item, such
    /// as "[2]" for the third. An exception from one item leaves this method, so the whole array or
    /// list is dropped, not just that item.
    /// </summary>
    private static List<object?> ReadItems(Type elementType, JsonElement e, string context)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array, found {e.ValueKind}");
        var items = new List<object?>();
        var i = 0;
        foreach (var item in e.EnumerateArray()) items.Add(Read(elementType, item, $"{context}[{i++}]"));
        return items;
    }

    /// <summary>
    /// Takes either an array or an object with x, y, z and w, and returns between min and max
    /// numbers, so callers may index up to min without a check.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            var names = new[] { "x", "y", "z", "w" };
            var values = new List<float>();
            foreach (var n in names.Take(max))
            {
                // Stops at the first missing name so that later values cannot slide into the wrong
                // place. With min 3, an object holding x, y and w yields two values and is
                // refused. Names beyond max are ignored, whereas an array that is too long is an
                // error.
                if (!e.TryGetProperty(n, out var v)) break;
                values.Add(v.GetSingle());
            }
            if (values.Count < min) throw new FormatException($"expected at least {min} of x, y, z, w");
            return values.ToArray();
        }
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"expected an array of {min} numbers, found {e.ValueKind}");
        var count = e.GetArrayLength();
        if (count < min || count > max) throw new FormatException(min == max ? $"expected {min} numbers, found {count}" : $"expected {min} to {max} numbers, found {count}");
        var result = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray()) result[i++] = item.GetSingle();
        return result;
    }

    /// <summary>
    /// A record is read and written member by member. A class needs a public parameterless
    /// constructor because Read creates the instance before filling it; a struct can be created
    /// without one.
    /// </summary>
    private static bool IsRecord(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && !typeof(Node).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null);

    /// <summary>
    /// Matches Node exactly but Component with its subclasses, in line with Resolve, which assigns
    /// the node itself for Node and otherwise searches the node for a component of the member's
    /// type.
    /// </summary>
    private static bool IsReference(Type type) => type == typeof(Node) || typeof(Component).IsAssignableFrom(type);

    /// <summary>
    /// Decides from the declared type, before the property name is written, whether WriteValue may
    /// be called. Arrays, lists and nullables are judged by the type they hold.
    /// </summary>
    private static bool IsWritable(Type type)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;
        if (type.IsPrimitive || type.IsEnum || type == typeof(string)) return type != typeof(IntPtr) && type != typeof(UIntPtr) && type != typeof(char);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color)) return true;
        if (type.IsArray) return IsWritable(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsWritable(type.GetGenericArguments()[0]);
        // Structs such as DateTime would pass IsRecord, but the namespace test leaves them out. A
        // type without a namespace is accepted.
        if (IsRecord(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true) return true;
        return false;
    }

    /// <summary>
    /// Chooses the JSON form from the value at run time; the declared type serves only to find the
    /// element type of a list. A boxed nullable arrives here as null or as its plain value, so it
    /// needs no case of its own.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, Type type, object? value, Node? root)
    {
        switch (value)
        {
            case null:
                w.WriteNullValue();
                return;
            case string s:
                w.WriteStringValue(s);
                return;
            case bool b:
                w.WriteBooleanValue(b);
                return;
            case float f:
                w.WriteNumberValue(f);
                return;
            case double d:
                w.WriteNumberValue(d);
                return;
            case Enum en:
                w.WriteStringValue(en.ToString());
                return;
            case int or long or short or byte or uint or sbyte or ushort or ulong:
                // One case serves all the integer widths by writing the digits as raw JSON; the
                // invariant culture keeps the text independent of the machine's settings.
                w.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)!);
                return;
            case Vector2 v2:
                Numbers(w, v2.X, v2.Y);
                return;
            case Vector3 v3:
                Numbers(w, v3.X, v3.Y, v3.Z);
                return;
            case Vector4 v4:
                Numbers(w, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case Quaternion q:
                // Written as three Euler angles in degrees, which Read recognises by the count of
                // three. The rounding means the rotation read back can differ very slightly.
                var euler = MathUtil.ToEuler(q);
                Numbers(w, Round(euler.X), Round(euler.Y), Round(euler.Z));
                return;
            case Color c:
                var (r, g, bl, a) = c.ToBytes();
                // Full alpha is left off: bytes 255, 128, 0, 255 give #FF8000, and the same colour
                // with alpha 128 gives #FF800080.
                w.WriteStringValue(a == 255 ? $"#{r:X2}{g:X2}{bl:X2}" : $"#{r:X2}{g:X2}{bl:X2}{a:X2}");
                return;
            case IList list:
                var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                w.WriteStartArray();
                foreach (var item in list) WriteValue(w, elementType, item, root);
                w.WriteEndArray();
                return;
            default:
                Write(w, value, root);
                return;
        }
    }

    // Collections compare by their items, so an empty list a constructor makes counts as the default.
    private static bool SameValue(object? a, object? b)
    {
        // Two lists are the same when they have equal items in the same order, whatever the list
        // types. Items that are lists themselves go through plain Equals, which compares arrays
        // and lists by identity.
        if (a is IList la && b is IList lb)
        {
            if (la.Count != lb.Count) return false;
            for (var i = 0; i < la.Count; i++)
            {
                if (!Equals(la[i], lb[i])) return false;
            }
            return true;
        }
        return Equals(a, b);
    }

    /// <summary>
    /// Four decimals hide the noise of the conversion from a quaternion, so 89.99999 is written as
    /// 90.
    /// </summary>
    private static float Round(float degrees) => MathF.Round(degrees, 4);

    private static void Numbers(Utf8JsonWriter w, params float[] values)
    {
        w.WriteStartArray();
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Climbs from the node to the root collecting names, then reverses them. A node B under A
    /// under the root gives "A/B"; the root's own name is not part of the path. Reaching the top
    /// without meeting the root gives null.
    /// </summary>
    private static string? PathBelow(Node? root, Node node)
    {
        if (root == null) return null;
        if (node == root) return ".";
        var parts = new List<string>();
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == root)
            {
                parts.Reverse();
                return string.Join('/', parts);
            }
            parts.Add(n.Name);
        }
        return null;
    }

    /// <summary>
    /// Tries an exact match over all members before ignoring case, so with members speed and Speed
    /// the JSON name "Speed" finds the second one, not the first in the list.
    /// </summary>
    private static MemberInfo? Find(MemberInfo[] members, string name)
    {
        foreach (var m in members)
        {
            if (m.Name == name) return m;
        }
        foreach (var m in members)
        {
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase)) return m;
        }
        return null;
    }

    private static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static object? GetValue(object target, MemberInfo m) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    /// <summary>
    /// Reflection wraps an exception thrown by a property setter in TargetInvocationException. It
    /// is logged with the inner message and swallowed, so Apply and Resolve carry on with the
    /// remaining members.
    /// </summary>
    private static void SetValue(object target, MemberInfo m, object? value)
    {
        try
        {
            if (m is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)m).SetValue(target, value);
        }
        catch (TargetInvocationException e)
        {
            EngineLog.Error($"Setting {target.GetType().Name}.{m.Name} failed: {e.InnerException?.Message ?? e.Message}");
        }
    }
}
