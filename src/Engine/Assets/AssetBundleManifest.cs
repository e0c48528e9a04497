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
    public IReadOnlyList<string>? FindCycle(string name) =>
        Walk(_direct, [name.ToLowerInvariant()], int.MaxValue, throughRoot: true, out var cycle, out _) ? null : cycle;

    /// <summary>The first dependency cycle of a dependency map, as a closed path, or null when there is none; linear in the map's size.</summary>
    public static IReadOnlyList<string>? FindAnyCycle(IReadOnlyDictionary<string, string[]> dependencies) =>
        Walk(dependencies, SortedKeys(dependencies), int.MaxValue, throughRoot: false, out var cycle, out _) ? null : cycle;

    /// <summary>Most bundles a usable manifest lists.</summary>
    public const int MaxBundles = 4096;

    /// <summary>Most dependency entries, over all bundles, a usable manifest lists.</summary>
    public const int MaxDependencies = 65536;

    /// <summary>Longest chain of dependencies below a bundle a usable manifest holds.</summary>
    public const int MaxDepth = 64;

    /// <summary>Why the manifest cannot be used (a refused name, a cycle, more bundles, entries or depth than allowed), or null when it can; linear in its size.</summary>
    public string? Problem()
    {
        if (_direct.Count > MaxBundles) return $"{_direct.Count} bundles, more than {MaxBundles}";
        long entries = 0;
        foreach (var (name, deps) in _direct)
        {
            var problem = AssetNames.Problem(name);
            if (problem != null) return $"bundle name '{AssetNames.Printable(name)}': {problem}";
            entries += deps.Length;
        }
        if (entries > MaxDependencies) return $"{entries} dependency entries, more than {MaxDependencies}";
        if (!Walk(_direct, SortedKeys(_direct), MaxDepth, throughRoot: false, out var cycle, out var deep))
        {
            return cycle != null
                ? "dependency cycle [" + string.Join(" -> ", cycle.Select(AssetNames.Printable)) + "]"
                : $"a dependency chain below '{AssetNames.Printable(deep)}' deeper than {MaxDepth}";
        }
        return null;
    }

    private static IEnumerable<string> SortedKeys(IReadOnlyDictionary<string, string[]> map) => map.Keys.OrderBy(static k => k, StringComparer.Ordinal);

    // One depth-first pass from the roots on an explicit stack, each bundle and entry visited once: false with the cycle found,
    // or with the bundle whose chain of dependencies runs deeper than maxDepth. With throughRoot only a way back to the (single) root
    // counts as a cycle: a loop lower down is passed over, and every bundle finished is one that cannot reach the root.
    private static bool Walk(IReadOnlyDictionary<string, string[]> map, IEnumerable<string> roots, int maxDepth, bool throughRoot,
        out IReadOnlyList<string>? cycle, out string? deep)
    {
        cycle = null;
        deep = null;
        // Finished bundles with the depth of their longest chain; bundles on the current path with their place on it.
        var depth = new Dictionary<string, int>(StringComparer.Ordinal);
        var onPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var path = new List<string>();
        var next = new List<int>();
        var most = new List<int>();
        foreach (var root in roots)
        {
            if (depth.ContainsKey(root)) continue;
            path.Add(root);
            next.Add(0);
            most.Add(0);
            onPath[root] = 0;
            while (path.Count > 0)
            {
                var top = path.Count - 1;
                var at = path[top];
                var deps = map.TryGetValue(at, out var d) ? d : s_none;
                if (next[top] < deps.Length)
                {
                    var dep = deps[next[top]++];
                    if (onPath.TryGetValue(dep, out var place))
                    {
                        if (throughRoot && place != 0) continue;
                        var closed = path.GetRange(place, path.Count - place);
                        closed.Add(dep);
                        cycle = closed;
                        return false;
                    }
                    if (depth.TryGetValue(dep, out var below))
                    {
                        most[top] = Math.Max(most[top], below + 1);
                        continue;
                    }
                    if (path.Count > maxDepth)
                    {
                        // The path alone is already too deep: nothing below it needs walking.
                        deep = path[0];
                        return false;
                    }
                    onPath[dep] = path.Count;
                    path.Add(dep);
                    next.Add(0);
                    most.Add(0);
                    continue;
                }
                var own = most[top];
                if (own > maxDepth)
                {
                    deep = at;
                    return false;
                }
                depth[at] = own;
                onPath.Remove(at);
                path.RemoveAt(top);
                next.RemoveAt(top);
                most.RemoveAt(top);
                if (top > 0) most[top - 1] = Math.Max(most[top - 1], own + 1);
            }
        }
        return true;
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
        var entries = 0;
        foreach (var b in bundles.EnumerateObject())
        {
            // Past the bounds no load could use the manifest: refused before anything is built from it.
            if (map.Count == MaxBundles) throw new FormatException($"A manifest lists at most {MaxBundles} bundles.");
            if (b.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"The dependencies of '{b.Name}' are an array of names.");
            entries += b.Value.GetArrayLength();
            if (entries > MaxDependencies) throw new FormatException($"A manifest lists at most {MaxDependencies} dependency entries.");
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
