/*
 * Copies a node tree in two passes. CopyTree walks the source from the root down, duplicating
 * nodes and their components and recording each source object with its copy in a map. Remap then
 * redirects component fields through that finished map, which has to wait because a field may
 * point to a node copied later.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Moxaro.Engine.Scene;

/// <summary>Deep copies a node tree; component fields that point into the source tree are redirected into the copy.</summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> s_refFields = new();
    private static readonly MethodInfo s_memberwise = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Node Clone(Node source)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var clone = CopyTree(source, map);
        foreach (var (from, to) in map)
        {
            if (from is Component) Remap((Component)to, map);
        }
        return clone;
    }

    private static Node CopyTree(Node source, Dictionary<object, object> map)
    {
        var copy = Node.CreateDetached(source.Name);
        copy.Layer = source.Layer;
        copy.SetActiveSilently(source.ActiveSelf);
        copy.LocalPosition = source.LocalPosition;
        copy.LocalRotation = source.LocalRotation;
        copy.LocalScale = source.LocalScale;
        map[source] = copy;
        foreach (var c in source._components)
        {
            if (c._destroyed) continue;
            // A memberwise clone is shallow: arrays, lists and other referenced objects stay
            // shared with the source component. The lifecycle flags are cleared below so that the
            // copy gets its own awake, enable and start notices, while its enabled flag carries
            // over.
            var cc = (Component)s_memberwise.Invoke(c, null)!;
            cc._awoken = false;
            cc._started = false;
            cc._enabledNotified = false;
            cc._destroyPending = false;
            cc.Attach(copy);
            copy._components.Add(cc);
            Lifecycle.RegisterClone(cc);
            map[c] = cc;
        }
        foreach (var child in source.Children)
        {
            if (child._destroyed) continue;
            copy.AttachClone(CopyTree(child, map));
        }
        return copy;
    }

    private static void Remap(Component target, Dictionary<object, object> map)
    {
        foreach (var f in RefFields(target.GetType()))
        {
            var value = f.GetValue(target);
            // A reference to something outside the copied tree is not in the map, so the copy
            // keeps pointing at the same object.
            if (value != null && map.TryGetValue(value, out var replacement)) f.SetValue(target, replacement);
        }
    }

    private static FieldInfo[] RefFields(Type type)
    {
        if (s_refFields.TryGetValue(type, out var fields)) return fields;
        var list = new List<FieldInfo>();
        // Walks up the base types because GetFields does not return a base class's private fields.
        // Stopping at Component leaves the owning node alone, which Attach has already set.
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(Node).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType)) list.Add(f);
            }
        }
        fields = list.ToArray();
        s_refFields[type] = fields;
        return fields;
    }
}
