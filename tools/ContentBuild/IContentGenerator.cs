namespace Moxaro.ContentBuild;

/// <summary>Makes bundles from recipes rather than from files copied as they are; every implementation in this assembly runs on each build.</summary>
public interface IContentGenerator
{
    /// <summary>A short name for the build's messages.</summary>
    string Name { get; }

    /// <summary>Adds this generator's bundles to the build; reports problems through the context.</summary>
    void Generate(ContentContext context);
}
