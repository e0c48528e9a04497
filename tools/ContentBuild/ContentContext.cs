namespace Moxaro.ContentBuild;

/// <summary>What a build step sees: the content folder, the bundles so far and the way to report problems.</summary>
public sealed class ContentContext
{
    private readonly SortedDictionary<string, BundleSource> _bundles = new(StringComparer.Ordinal);
    private readonly List<string> _errors = new();
    private readonly TextWriter _log;

    internal ContentContext(string contentRoot, TextWriter log)
    {
        ContentRoot = contentRoot;
        _log = log;
    }

    /// <summary>The content folder's full path.</summary>
    public string ContentRoot { get; }

    /// <summary>The bundles added so far, in name order.</summary>
    public IReadOnlyCollection<BundleSource> Bundles => _bundles.Values;

    /// <summary>The problems reported so far.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>A path below the content folder.</summary>
    public string PathOf(params string[] parts) => Path.Combine([ContentRoot, .. parts]);

    /// <summary>Adds a bundle; null (and an error) when the name is not a plain file name or is taken already.</summary>
    public BundleSource? AddBundle(string name, string origin)
    {
        var problem = Moxaro.Engine.Assets.AssetNames.Problem(name);
        if (problem != null)
        {
            Error(origin, $"bundle name '{Moxaro.Engine.Assets.AssetNames.Printable(name)}' refused: {problem}");
            return null;
        }
        var key = name.ToLowerInvariant();
        if (_bundles.TryGetValue(key, out var existing))
        {
            Error(origin, $"bundle '{key}' is also defined by {existing.Origin}");
            return null;
        }
        var bundle = new BundleSource(key, origin);
        _bundles[key] = bundle;
        return bundle;
    }

    /// <summary>Reports a problem with a file or recipe; the build fails at its end.</summary>
    public void Error(string origin, string message)
    {
        var line = $"{origin}: error MXC001: {message}";
        _errors.Add(line);
        Console.Error.WriteLine(line);
    }

    /// <summary>Writes an information line.</summary>
    public void Info(string message) => _log.WriteLine(message);
}
