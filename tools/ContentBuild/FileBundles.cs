/*
 * Reads the hand-written part of the content into a ContentContext: first the config files at the
 * top, then the folders under "bundles", where Fill sorts the files of a folder into dependencies
 * and objects. Classify takes name and kind from the file name, and Check tests the bytes for that
 * kind before they are added. Problems with the content are reported to the context and the
 * offending file is skipped, so one run can list many of them; the caller decides from the
 * collected errors whether to go on.
 */
using System.Text.Json;
using Moxaro.Engine.Assets;

namespace Moxaro.ContentBuild;

/// <summary>The bundles authored as files: each top-level "config_*.json" as a text bundle, and each folder under "bundles/" as one bundle.</summary>
public static class FileBundles
{
    /// <summary>The optional file in a bundle folder that lists its dependencies.</summary>
    public const string BundleFile = "bundle.json";

    /// <summary>
    /// Shared by the parses here, so authored JSON may hold comments and trailing commas. Parsing
    /// only checks: the bytes are handed on as they were read, comments included.
    /// </summary>
    private static readonly JsonDocumentOptions s_json = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Adds every authored bundle to the context.</summary>
    public static void Collect(ContentContext context)
    {
        // The file system gives no fixed order; sorting makes the order of errors, and which of
        // two clashing names is kept, the same on every machine.
        foreach (var file in Directory.EnumerateFiles(context.ContentRoot, "config_*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            var bytes = File.ReadAllBytes(file);
            if (!IsJson(bytes, out var error))
            {
                context.Error(file, $"not valid JSON: {error}");
                continue;
            }
            // Bundle and object share the name: config_items.json becomes bundle "config_items"
            // holding a text object "config_items". On a refused name AddBundle has already
            // reported the error and returns null, so nothing is added.
            context.AddBundle(name, file)?.Add(name, AssetKind.Text, bytes);
        }

        var bundlesRoot = context.PathOf("bundles");
        // The folder is optional; content made of config files alone is valid.
        if (!Directory.Exists(bundlesRoot)) return;
        foreach (var dir in Directory.EnumerateDirectories(bundlesRoot).Order(StringComparer.Ordinal))
        {
            var bundle = context.AddBundle(Path.GetFileName(dir), dir);
            // A folder whose name was refused is not looked into, so problems with its files show
            // up once the name is put right.
            if (bundle != null) Fill(context, bundle, dir);
        }
    }

    private static void Fill(ContentContext context, BundleSource bundle, string dir)
    {
        // Subfolders are reported rather than passed over, as their files would otherwise be
        // missing from the bundle unnoticed.
        foreach (var sub in Directory.EnumerateDirectories(dir)) context.Error(sub, "a bundle folder holds files only");
        foreach (var file in Directory.EnumerateFiles(dir).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            // Hidden files and Markdown notes may lie beside the content and are left out without
            // an error.
            if (fileName.StartsWith('.') || fileName.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            // Must come before Classify, which would take the ".json" ending and pack the
            // dependency list as a text object.
            if (fileName == BundleFile)
            {
                ReadBundleFile(context, bundle, file);
                continue;
            }
            var (name, kind) = Classify(fileName);
            if (kind == null)
            {
                context.Error(file, "unknown kind of content file (expected .template.json, .settings.json, .png, .wav, .json or .txt)");
                continue;
            }
            var bytes = File.ReadAllBytes(file);
            var problem = Check(kind.Value, bytes);
            if (problem != null)
            {
                context.Error(file, problem);
                continue;
            }
            var nameProblem = AssetNames.Problem(name);
            if (nameProblem != null)
            {
                context.Error(file, $"object name '{AssetNames.Printable(name)}' refused: {nameProblem}");
                continue;
            }
            // The extension is not part of the object name, so door.png and door.wav both give
            // "door", as does Door.txt. The first in ordinal order is kept and the later ones are
            // reported.
            if (bundle.Writer.ObjectNames.Contains(name.ToLowerInvariant()))
            {
                context.Error(file, $"bundle '{bundle.Name}' already holds an object '{name.ToLowerInvariant()}'");
                continue;
            }
            bundle.Add(name, kind.Value, bytes);
        }
    }

    /// <summary>The object name and kind a file name gives, or a null kind when the extension is unknown.</summary>
    public static (string Name, AssetKind? Kind) Classify(string fileName)
    {
        var lower = fileName.ToLowerInvariant();
        // The first matching suffix wins, so the two-part endings must stand before ".json".
        // "door.template.json" gives "door" as a template; with ".json" first it would be a text
        // object named "door.template".
        foreach (var (suffix, kind) in new[]
                 {
                     (".template.json", AssetKind.Template),
                     (".settings.json", AssetKind.Settings),
                     (".png", AssetKind.Image),
                     (".wav", AssetKind.Sound),
                     (".json", AssetKind.Text),
                     (".txt", AssetKind.Text),
                 })
        {
            // Matching uses the lower-cased copy, but the name is cut from the original and keeps
            // its case: "Door.PNG" gives "Door". Lower-casing with the invariant culture keeps the
            // length, so the cut falls in the right place.
            if (lower.EndsWith(suffix, StringComparison.Ordinal)) return (fileName[..^suffix.Length], kind);
        }
        return (fileName, null);
    }

    /// <summary>
    /// Returns null when the bytes suit the kind, else the message to report.
    /// </summary>
    private static string? Check(AssetKind kind, byte[] bytes)
    {
        switch (kind)
        {
            case AssetKind.Template:
                return CheckObject(bytes, static root =>
                    root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? null : "a template's root node needs a \"name\" text");
            case AssetKind.Settings:
                return CheckObject(bytes, static root =>
                    !root.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String ? "settings need a \"type\" text"
                    : !root.TryGetProperty("values", out var v) || v.ValueKind != JsonValueKind.Object ? "settings need a \"values\" object"
                    : null);
            case AssetKind.Image:
                return ImageAsset.FromPng("check", bytes) == null ? "not a PNG image" : null;
            case AssetKind.Sound:
                try
                {
                    Moxaro.Engine.Audio.WavFile.ReadFormat(bytes);
                    return null;
                }
                catch (InvalidDataException e)
                {
                    return $"not a usable WAV file: {e.Message}";
                }
            // Text is accepted without a look at its bytes, whether it came from .json or .txt.
            default:
                return null;
        }
    }

    private static string? CheckObject(byte[] bytes, Func<JsonElement, string?> check)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, s_json);
            // The kind is tested first because TryGetProperty throws on a root that is not an
            // object. The check runs while the document is still open, since its elements cannot
            // be used after disposal.
            return doc.RootElement.ValueKind != JsonValueKind.Object ? "expected a JSON object" : check(doc.RootElement);
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }
    }

    private static void ReadBundleFile(ContentContext context, BundleSource bundle, string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file), s_json);
            // No "dependencies" property means that the bundle needs no others.
            if (!doc.RootElement.TryGetProperty("dependencies", out var deps)) return;
            if (deps.ValueKind != JsonValueKind.Array)
            {
                context.Error(file, "\"dependencies\" is an array of bundle names");
                return;
            }
            foreach (var d in deps.EnumerateArray())
            {
                // A wrong entry is reported and the rest are still read. Whether a named bundle
                // exists is not asked here, as it may come from a later folder or a generator;
                // ContentBuilder checks that once the set is complete.
                if (d.ValueKind != JsonValueKind.String) context.Error(file, "\"dependencies\" is an array of bundle names");
                else bundle.DependsOn(d.GetString()!);
            }
        }
        catch (JsonException e)
        {
            context.Error(file, $"not valid JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Parses for the verdict alone and drops the document; error is null exactly when the result
    /// is true.
    /// </summary>
    private static bool IsJson(byte[] bytes, out string? error)
    {
        try
        {
            using var _ = JsonDocument.Parse(bytes, s_json);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }
}
