/*
 * Turns JSON text into a tree of template nodes and a tree back into JSON. Reading goes down
 * recursively: each node gets its own properties, then its components, then its children, while
 * references found in component members are collected in one list and resolved once the whole tree
 * stands. Writing walks the tree in the same shape and leaves out node properties that hold their
 * default, which reading in turn leaves untouched. Wrongly shaped nodes stop the read with a
 * FormatException, while unknown properties and component types are logged and the read goes on.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Moxaro.Engine.Diagnostics;
using Moxaro.Engine.Scene;

namespace Moxaro.Engine.Assets;

/// <summary>Reads and writes node trees as template JSON: name, active flag, layer, placement, components with their member values, and children.</summary>
public static class TemplateJson
{
    /// <summary>
    /// Hand-edited text may hold comments and trailing commas; without these options the parser
    /// rejects both.
    /// </summary>
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Builds a template (a node outside the scene that never wakes until cloned) from JSON; raises <see cref="FormatException"/> when the tree cannot be read.</summary>
    public static Node Read(string json, string source = "template")
    {
        JsonDocument doc;
        try
        {
            // Only parsing sits in this try: a syntax error becomes a FormatException that names
            // the source, the one type TryRead catches.
            doc = JsonDocument.Parse(json, s_options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{source}: {e.Message}", e);
        }
        // JsonElement values are views into the document, so it stays open until the references
        // are resolved.
        using (doc)
        {
            // One list serves the whole recursion, and Resolve runs only after the last node is
            // attached, so a member may refer to a node that comes later in the text.
            var references = new List<JsonMembers.PendingReference>();
            var root = ReadNode(doc.RootElement, null, source, references);
            JsonMembers.Resolve(root, references);
            return root;
        }
    }

    /// <summary>Like <see cref="Read"/>, but logs the problem and answers null instead of raising.</summary>
    public static Node? TryRead(string json, string source = "template")
    {
        try
        {
            return Read(json, source);
        }
        catch (FormatException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }
    }

    /// <summary>Writes a node tree; members equal to a fresh component's values are left out.</summary>
    public static string Write(Node root, bool indented = true)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            WriteNode(w, root, root);
        }
        // The writer's using block has to end before this line, since disposing it flushes the
        // last buffered output into the stream.
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// For the root, path is the source name; for a child it is the parent's full path. The
    /// recursive call ignores the returned node because SetParent has already linked it.
    /// </summary>
    private static Node ReadNode(JsonElement e, Node? parent, string path, List<JsonMembers.PendingReference> references)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{path}: a node is a JSON object, found {e.ValueKind}.");
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new FormatException($"{path}: a node needs a \"name\" text.");
        // With source "template", a root "Car" gives "template:Car" and its child "Wheel" gives
        // "template:Car/Wheel", so an error points to the exact node.
        var here = parent == null ? $"{path}:{name}" : $"{path}/{name}";
        var node = SceneManager.CreateTemplate(name);
        // The parent is set before the placement is read, so position, rotation and scale are
        // applied as local values under it.
        if (parent != null) node.SetParent(parent, worldPositionStays: false);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                // These names are listed only to keep them out of the unknown-property error. The
                // name is already read, and the two arrays wait until after the loop, so
                // components are added to a node with its layer and placement set, whatever the
                // order in the JSON.
                case "name":
                case "children":
                case "components":
                    break;
                case "active":
                    node.SetActive(p.Value.GetBoolean());
                    break;
                case "layer":
                    node.Layer = ReadLayer(p.Value, here);
                    break;
                case "position":
                    node.LocalPosition = ReadVector(p.Value, here, "position");
                    break;
                case "rotation":
                    node.LocalEulerAngles = ReadVector(p.Value, here, "rotation");
                    break;
                case "scale":
                    node.LocalScale = ReadVector(p.Value, here, "scale");
                    break;
                default:
                    EngineLog.Error($"{here}: unknown node property '{p.Name}'.");
                    break;
            }
        }
        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw new FormatException($"{here}: \"components\" is an array.");
            foreach (var c in components.EnumerateArray()) ReadComponent(c, node, here, references);
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new FormatException($"{here}: \"children\" is an array.");
            foreach (var child in children.EnumerateArray()) ReadNode(child, node, here, references);
        }
        return node;
    }

    private static void ReadComponent(JsonElement e, Node node, string here, List<JsonMembers.PendingReference> references)
    {
        var typeName = e.ValueKind == JsonValueKind.Object && e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        if (typeName == null) throw new FormatException($"{here}: a component needs a \"type\" text.");
        var type = AssetTypes.Resolve(typeName);
        // The type must be a concrete Component with a public parameterless constructor, because
        // it is created from its type alone.
        if (type == null || !typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
        {
            // One unknown component should not cost the whole template.
            EngineLog.Error($"{here}: no component type '{typeName}' in the registered assemblies; kept as an empty slot.");
            // The slot keeps the declared name, and returning here means the entry's "fields" and
            // "enabled" are not read.
            node.AddComponent<MissingComponent>().TypeName = typeName;
            return;
        }
        object component;
        try
        {
            component = node.AddComponent(type);
        }
        catch (System.Reflection.TargetInvocationException failure)
        {
            // Reflection wraps a constructor's own exception, so the inner message gives the real
            // cause. Unlike an unknown type, this leaves no slot, and the next component is still
            // read.
            EngineLog.Error($"{here}: creating a {type.Name} failed ({failure.InnerException?.Message ?? failure.Message}); skipped.");
            return;
        }
        var context = $"{here}<{type.Name}>";
        if (e.TryGetProperty("fields", out var fields)) JsonMembers.Apply(component, fields, context, references);
        // Only a literal false disables the component; a missing or other value leaves it as it
        // is.
        if (e.TryGetProperty("enabled", out var enabled) && enabled.ValueKind == JsonValueKind.False) ((Component)component).Enabled = false;
    }

    private static int ReadLayer(JsonElement e, string here)
    {
        // A number outside 0 to 31 or with a fraction, such as 32 or 1.5, falls through to the
        // exception. A quoted "8" is looked up as a name, not taken as an index.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var index) && index is >= 0 and < 32) return index;
        if (e.ValueKind == JsonValueKind.String)
        {
            var layer = Layers.NameToLayer(e.GetString() ?? string.Empty);
            if (layer >= 0) return layer;
        }
        throw new FormatException($"{here}: layer {e.GetRawText()} is neither a layer name nor an index 0 to 31.");
    }

    private static Vector3 ReadVector(JsonElement e, string here, string what)
    {
        // Checking the length first keeps the index below within the three slots.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw new FormatException($"{here}: {what} is an array of three numbers.");
        var v = new float[3];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new FormatException($"{here}: {what} is an array of three numbers.");
            v[i++] = item.GetSingle();
        }
        return new Vector3(v[0], v[1], v[2]);
    }

    private static void WriteNode(Utf8JsonWriter w, Node node, Node root)
    {
        w.WriteStartObject();
        w.WriteString("name", node.Name);
        if (!node.ActiveSelf) w.WriteBoolean("active", false);
        if (node.Layer != Layers.Default)
        {
            // A layer without a name is written as its number; ReadLayer takes either form.
            var layerName = Layers.LayerToName(node.Layer);
            if (layerName.Length > 0) w.WriteString("layer", layerName);
            else w.WriteNumber("layer", node.Layer);
        }
        if (node.LocalPosition != Vector3.Zero) Vector(w, "position", node.LocalPosition);
        var euler = node.LocalEulerAngles;
        // Rounding to four decimals drops tiny angle errors: 89.99999 is written as 90, and
        // 0.00003 becomes 0, so a rotation of only such values is left out.
        euler = new Vector3(MathF.Round(euler.X, 4), MathF.Round(euler.Y, 4), MathF.Round(euler.Z, 4));
        if (euler != Vector3.Zero) Vector(w, "rotation", euler);
        if (node.LocalScale != Vector3.One) Vector(w, "scale", node.LocalScale);
        if (node.Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in node.Components)
            {
                // Components no longer alive are skipped here, after the count check, so the array
                // can come out empty; ReadNode accepts that.
                if (!c.IsAlive) continue;
                w.WriteStartObject();
                w.WriteString("type", AssetTypes.NameOf(c.GetType()));
                if (!c.Enabled) w.WriteBoolean("enabled", false);
                w.WritePropertyName("fields");
                // The root is passed down unchanged, so members at any depth are written against
                // the top of the tree.
                JsonMembers.Write(w, c, root);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        // Filtering before the check means a node with only dead children gets no "children"
        // array.
        var live = node.Children.Where(static c => c.IsAlive).ToList();
        if (live.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var child in live) WriteNode(w, child, root);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Writes X, Y, Z in the order ReadVector expects.
    /// </summary>
    private static void Vector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(v.X);
        w.WriteNumberValue(v.Y);
        w.WriteNumberValue(v.Z);
        w.WriteEndArray();
    }
}
