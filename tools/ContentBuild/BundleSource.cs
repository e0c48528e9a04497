using Moxaro.Engine.Assets;

namespace Moxaro.ContentBuild;

/// <summary>One bundle to pack: its name, the bundles it needs and its objects.</summary>
public sealed class BundleSource
{
    private readonly List<string> _dependencies = new();

    internal BundleSource(string name, string origin)
    {
        Writer = new BundleWriter(name);
        Origin = origin;
    }

    /// <summary>The lower-case bundle name.</summary>
    public string Name => Writer.Name;

    /// <summary>Where the bundle was defined, for messages.</summary>
    public string Origin { get; }

    /// <summary>The bundles this one needs loaded first.</summary>
    public IReadOnlyList<string> Dependencies => _dependencies;

    /// <summary>The objects packed so far.</summary>
    public BundleWriter Writer { get; }

    /// <summary>Declares a dependency (lower-cased; repeats are ignored).</summary>
    public BundleSource DependsOn(string bundle)
    {
        bundle = bundle.ToLowerInvariant();
        if (!_dependencies.Contains(bundle)) _dependencies.Add(bundle);
        return this;
    }

    /// <summary>Adds an object.</summary>
    public BundleSource Add(string objectName, AssetKind kind, byte[] data)
    {
        Writer.Add(objectName, kind, data);
        return this;
    }
}
