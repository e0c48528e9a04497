using System.Text.Json;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Audio;

namespace Moxaro.ContentBuild.Sounds;

/// <summary>Renders every sound listed in "sounds/sounds.json" from its recipe into a bundle "audio_" + name holding the clip of that name.</summary>
public sealed class SoundGenerator : IContentGenerator
{
    /// <summary>The list of sounds, relative to the content folder.</summary>
    public const string ListFile = "sounds/sounds.json";

    /// <summary>The prefix of every sound bundle.</summary>
    public const string Prefix = "audio_";

    /// <inheritdoc />
    public string Name => "sounds";

    /// <inheritdoc />
    public void Generate(ContentContext context)
    {
        var list = context.PathOf(ListFile);
        if (!File.Exists(list)) return;
        Dictionary<string, string>? sounds;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(list), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            sounds = doc.RootElement.TryGetProperty("sounds", out var s) ? s.Deserialize<Dictionary<string, string>>() : null;
        }
        catch (JsonException e)
        {
            context.Error(list, $"not valid JSON: {e.Message}");
            return;
        }
        if (sounds == null)
        {
            context.Error(list, "expected {\"sounds\": {\"clip name\": \"recipe\"}}");
            return;
        }
        var jobs = new List<(string Clip, string Bundle, SoundRecipes.Recipe Recipe)>();
        foreach (var (clip, recipeName) in sounds.OrderBy(static p => p.Key, StringComparer.Ordinal))
        {
            if (!SoundRecipes.All.TryGetValue(recipeName, out var recipe))
            {
                context.Error(list, $"sound '{clip}' names the unknown recipe '{recipeName}' (known: {string.Join(", ", SoundRecipes.All.Keys)})");
                continue;
            }
            var problem = AssetNames.Problem(clip);
            if (problem != null)
            {
                context.Error(list, $"sound name '{AssetNames.Printable(clip)}' refused: {problem}");
                continue;
            }
            var objectName = clip.ToLowerInvariant();
            jobs.Add((objectName, objectName.StartsWith(Prefix, StringComparison.Ordinal) ? objectName : Prefix + objectName, recipe));
        }
        // Each recipe depends on nothing but itself, so rendering them side by side gives the same bytes.
        var wavs = new byte[jobs.Count][];
        Parallel.For(0, jobs.Count, i => wavs[i] = Render(jobs[i].Recipe));
        for (var i = 0; i < jobs.Count; i++)
        {
            context.AddBundle(jobs[i].Bundle, $"{list} ({jobs[i].Clip})")?.Add(jobs[i].Clip, AssetKind.Sound, wavs[i]);
        }
    }

    /// <summary>The WAV file of a recipe: mono, 16-bit, 44.1 kHz, its peak at the recipe's level.</summary>
    public static byte[] Render(SoundRecipes.Recipe recipe)
    {
        var synth = recipe.Render();
        if (!recipe.Loop)
        {
            synth.TrimTail();
            synth.FadeEdges();
        }
        synth.Normalize(recipe.Peak);
        return WavFile.Write(synth.ToPcm16(), 1, Synth.Rate);
    }
}
