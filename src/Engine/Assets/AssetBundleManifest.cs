using System.Text;
using System.Text.Json;

namespace Moxaro.Engine.Assets;

/// <summary>The dependency manifest of a platform's bundles: each bundle's direct dependencies, their closure and any cycle among them.</summary>
public sealed class AssetBundleManifest
{
    /// <summary>The fixed name of the manifest object inside the manifest bundle.</summary>
    public const string ObjectName = "assetbundlemanifest";

    private static readonly string[] s_none = Array.Empty<string>();
    private readonly SortedDictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

    /// <summary>Builds a manifest from each bundle's direct dependencies; names are lower-cased.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> dependencies)
    {
        foreach (var (name, deps) in dependencies)
        {
            _direct[name.ToLowerInvariant()] = deps.Select(static d => d.ToLowerInvariant()).Distinct(StringComparer.Ordinal).ToArray();
        }
        foreach (var deps in _direct.Values.ToArray())
        {
            foreach (var d in deps) _direct.TryAdd(d, s_none);
        }
    }

    /// <summary>Every bundle the manifest knows, in name order.</summary>
    public string[] GetAllAssetBundles() => _direct.Keys.ToArray();

    /// <summary>The bundles a bundle names itself; empty for an unknown one.</summary>
    public string[] GetDirectDependencies(string name) => _direct.TryGetValue(name.ToLowerInvariant(), out var d) ? (string[])d.Clone() : s_none;

    /// <summary>Every bundle a bundle needs, directly or through others, deepest first and without the bundle itself; a cycle cannot make it loop.</summary>
    public string[] GetAllDependencies(string name)
    {
        name = name.ToLowerInvariant();
        lock (_all)
        {
            if (!_all.TryGetValue(name, out var all)) _all[name] = all = PostOrder(name);
            return (string[])all.Clone();
        }
    }

    // A depth-first walk with its own stack: a chain of any length costs heap, not call depth.
    private string[] PostOrder(string name)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { name };
        var stack = new Stack<(string Name, int Next)>();
        stack.Push((name, 0));
        while (stack.Count > 0)
        {
            var (at, next) = stack.Pop();
            var deps = _direct.TryGetValue(at, out var d) ? d : s_none;
            if (next < deps.Length)
            {
                stack.Push((at, next + 1));
                var dep = deps[next];
                if (seen.Add(dep)) stack.Push((dep, 0));
                continue;
            }
            if (at != name) order.Add(at);
        }
        return order.ToArray();
    }

    /// <summary>A path from the bundle back to itself ("a", "b", "a") when the bundle lies on a dependency cycle; null otherwise.</summary>
    public IReadOnlyList<string>? FindCycle(string name) => FindCycle(_direct, name.ToLowerInvariant());

    /// <summary>The first dependency cycle of a dependency map, as a closed path, or null when there is none.</summary>
    public static IReadOnlyList<string>? FindAnyCycle(IReadOnlyDictionary<string, string[]> dependencies)
    {
        // Bundles already searched from lead nowhere new: a cycle through them would have been found from them.
        var dead = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in dependencies.Keys.OrderBy(static k => k, StringComparer.Ordinal))
        {
            var cycle = FindCycle(dependencies, name, dead);
            if (cycle != null) return cycle;
        }
        return null;
    }

    private static IReadOnlyList<string>? FindCycle(IReadOnlyDictionary<string, string[]> map, string start, HashSet<string>? dead = null)
    {
        // Depth-first search from the start's dependencies for a way back to the start, on an explicit stack.
        dead ??= new HashSet<string>(StringComparer.Ordinal);
        var onPath = new HashSet<string>(StringComparer.Ordinal) { start };
        var path = new List<string> { start };
        var next = new List<int> { 0 };
        while (path.Count > 0)
        {
            var top = path.Count - 1;
            var at = path[top];
            var deps = map.TryGetValue(at, out var d) ? d : s_none;
            if (next[top] >= deps.Length)
            {
                path.RemoveAt(top);
                next.RemoveAt(top);
                onPath.Remove(at);
                if (at != start) dead.Add(at);
                continue;
            }
            var dep = deps[next[top]++];
            if (dep == start)
            {
                path.Add(dep);
                return path;
            }
            if (dead.Contains(dep) || onPath.Contains(dep)) continue;
            path.Add(dep);
            next.Add(0);
            onPath.Add(dep);
        }
        return null;
    }

    /// <summary>Reads the manifest object: {"bundles": {"name": ["dependency", ...]}}.</summary>
    public static AssetBundleManifest FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("A manifest holds a \"bundles\" object.");
        }
        var map = new List<KeyValuePair<string, string[]>>();
        foreach (var b in bundles.EnumerateObject())
        {
            if (b.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"The dependencies of '{b.Name}' are an array of names.");
            var deps = new List<string>();
            foreach (var d in b.Value.EnumerateArray())
            {
                if (d.ValueKind != JsonValueKind.String) throw new FormatException($"The dependencies of '{b.Name}' hold {d.ValueKind}, not a name.");
                deps.Add(d.GetString()!);
            }
            map.Add(new(b.Name, deps.ToArray()));
        }
        return new AssetBundleManifest(map);
    }

    /// <summary>Writes the manifest object, bundles in name order.</summary>
    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var (name, deps) in _direct)
            {
                w.WriteStartArray(name);
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
