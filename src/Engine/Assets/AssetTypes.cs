using System.Reflection;
using Moxaro.Engine.Diagnostics;

namespace Moxaro.Engine.Assets;

/// <summary>The assemblies whose types templates and settings may name, and the look-up of a type by full or short name.</summary>
public static class AssetTypes
{
    private static readonly List<Assembly> s_assemblies = new() { typeof(AssetTypes).Assembly };
    private static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static Dictionary<string, List<Type>>? s_byShortName;

    /// <summary>Adds an assembly to the search; adding one twice does nothing.</summary>
    public static void Register(Assembly assembly)
    {
        lock (s_assemblies)
        {
            if (s_assemblies.Contains(assembly)) return;
            s_assemblies.Add(assembly);
            s_cache.Clear();
            s_byShortName = null;
        }
    }

    /// <summary>Builds the short-name index now rather than at the first short name looked up, so that a worker can pay for it.</summary>
    public static void IndexNow()
    {
        lock (s_assemblies) s_byShortName ??= IndexShortNames();
    }

    /// <summary>The type of that full name, else the only registered type of that short name; null (and an error line when ambiguous) otherwise.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        lock (s_assemblies)
        {
            if (s_cache.TryGetValue(name, out var cached)) return cached;
            var type = Find(name);
            s_cache[name] = type;
            return type;
        }
    }

    /// <summary>The name a writer should use for a type: its short name when that resolves back to it, else its full name.</summary>
    public static string NameOf(Type type)
    {
        var shortName = type.Name;
        return Resolve(shortName) == type ? shortName : type.FullName ?? shortName;
    }

    private static Type? Find(string name)
    {
        foreach (var a in s_assemblies)
        {
            var t = a.GetType(name, throwOnError: false);
            if (t != null) return t;
        }
        s_byShortName ??= IndexShortNames();
        if (!s_byShortName.TryGetValue(name, out var list)) return null;
        if (list.Count == 1) return list[0];
        EngineLog.Error($"Type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}; use the full name.");
        return null;
    }

    private static Dictionary<string, List<Type>> IndexShortNames()
    {
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in s_assemblies)
        {
            Type?[] types;
            try
            {
                types = a.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types;
            }
            foreach (var t in types)
            {
                if (t == null || !t.IsPublic || t.IsGenericTypeDefinition) continue;
                if (!map.TryGetValue(t.Name, out var list)) map[t.Name] = list = new List<Type>();
                list.Add(t);
            }
        }
        return map;
    }
}
