/*
 * Runs the content build from source folder to packaged folder in a fixed order. Authored files
 * and then generators fill one ContentContext, which gathers errors instead of stopping at the
 * first. Validate then checks the names and dependencies across the whole set, and an error from
 * any of these steps ends the run before the output folder is touched. After that the bundles are
 * packed in parallel, written where their bytes differ, listed with their hashes, and files that
 * no longer belong are deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Moxaro.Engine.Assets;
using Moxaro.Engine.Storage;

namespace Moxaro.ContentBuild;

/// <summary>Turns the content folder into bundle files, the platform's dependency manifest and the packaged asset list.</summary>
public static class ContentBuilder
{
    /// <summary>The platform the desktop build packs for.</summary>
    public const string DefaultPlatform = "Linux";

    // Every user may open the packaged folder and read its files.
    private const UnixFileMode PackagedFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
        | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    /// <summary>Builds everything; 0 on success, 1 when the content has errors (nothing is written then).</summary>
    public static int Run(string contentRoot, string outputDir, TextWriter log, string platform = DefaultPlatform, IEnumerable<IContentGenerator>? generators = null)
    {
        var watch = Stopwatch.StartNew();
        contentRoot = Path.GetFullPath(contentRoot);
        outputDir = Path.GetFullPath(outputDir);
        if (!Directory.Exists(contentRoot))
        {
            Console.Error.WriteLine($"{contentRoot}: error MXC002: the content folder does not exist");
            return 1;
        }
        var context = new ContentContext(contentRoot, log);
        // Authored files go in before the generators run, so when both define a name the authored
        // bundle stays and the generator's is refused.
        FileBundles.Collect(context);
        foreach (var generator in generators ?? DiscoverGenerators())
        {
            try
            {
                // The exception types caught here become an error under the generator's name, and
                // the next generator still runs, so one build reports the problems of several.
                // Other exceptions end the build.
                generator.Generate(context);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException or FormatException or UnauthorizedAccessException)
            {
                context.Error(generator.Name, e.Message);
            }
        }
        // Has to wait for the last generator: a dependency may name a bundle that is added later
        // than the one needing it.
        Validate(context, platform);
        if (context.Errors.Count > 0) return 1;

        Directory.CreateDirectory(outputDir);
        // Adds the missing rights to those the folder has, so that a restrictive umask does not
        // shut other users out; extra bits already set stay.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(outputDir, File.GetUnixFileMode(outputDir) | PackagedFolderMode);
        var produced = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var bundles = context.Bundles.ToArray();
        var packed = new byte[bundles.Length][];
        // Each iteration packs its own bundle into its own slot, so no lock is needed. The sorted
        // dictionary does not allow concurrent writes and is filled afterwards on one thread.
        Parallel.For(0, bundles.Length, n => packed[n] = bundles[n].Writer.ToBytes());
        for (var n = 0; n < bundles.Length; n++) produced[bundles[n].Name] = packed[n];
        var manifest = new AssetBundleManifest(context.Bundles.Select(static b => new KeyValuePair<string, string[]>(b.Name, b.Dependencies.ToArray())));
        // The manifest is packed as a bundle named after the platform, so it is hashed, listed and
        // counted in the log like the others.
        produced[platform] = BundleWriter.Manifest(platform, manifest).ToBytes();

        var written = 0;
        // The two arrays run in parallel: hashList[i] belongs to assets[i], because Keys and the
        // loop below walk the same ordinal order. With bundles "a" and "config_x" and platform
        // "Linux" that is Linux, a, config_x, since capitals sort before small letters.
        var list = new InternalAssetList { assets = produced.Keys.ToArray(), hashList = new string[produced.Count] };
        var i = 0;
        foreach (var (name, bytes) in produced)
        {
            list.hashList[i++] = Convert.ToHexStringLower(MD5.HashData(bytes));
            if (WriteIfChanged(Path.Combine(outputDir, name), bytes)) written++;
        }
        // Always rewritten: it is the stamp the incremental build compares against.
        AtomicFile.WriteAllText(Path.Combine(outputDir, InternalAssetList.FileName), list.ToJson(), AtomicFile.ReadableByAll);
        // Comes after the new files and the new list are in place, so a build that fails while
        // writing has not yet deleted older files.
        var removed = RemoveStale(outputDir, produced.Keys);
        log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Content: {produced.Count} bundles in {outputDir} ({written} written, {produced.Count - written} unchanged, {removed} removed) in {watch.Elapsed.TotalSeconds:0.00} s."));
        return 0;
    }

    /// <summary>Every content generator of this assembly, in name order.</summary>
    public static IEnumerable<IContentGenerator> DiscoverGenerators() =>
        typeof(ContentBuilder).Assembly.GetTypes()
            .Where(static t => typeof(IContentGenerator).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false } && t.GetConstructor(Type.EmptyTypes) != null)
            .Select(static t => (IContentGenerator)Activator.CreateInstance(t)!)
            .OrderBy(static g => g.Name, StringComparer.Ordinal);

    private static void Validate(ContentContext context, string platform)
    {
        // Ordinal lookup is enough, as bundle names and dependencies are both lower-cased when
        // they are added.
        var names = context.Bundles.ToDictionary(static b => b.Name, static b => b.Dependencies.ToArray(), StringComparer.Ordinal);
        foreach (var b in context.Bundles)
        {
            // The manifest and the asset list lie in the same folder as the bundles. Case is
            // ignored for the platform because bundle names are lower-case: "linux" has to collide
            // with "Linux".
            if (string.Equals(b.Name, platform, StringComparison.OrdinalIgnoreCase) || b.Name == InternalAssetList.FileName)
            {
                context.Error(b.Origin, $"the bundle name '{b.Name}' is reserved");
            }
            foreach (var d in b.Dependencies)
            {
                if (!names.ContainsKey(d)) context.Error(b.Origin, $"bundle '{b.Name}' depends on '{d}', which no content defines");
            }
        }
        var cycle = AssetBundleManifest.FindAnyCycle(names);
        // A bundle on a cycle has dependencies of its own and is therefore a key of the
        // dictionary, so First finds it even when other dependencies are undefined.
        if (cycle != null) context.Error(context.Bundles.First(b => b.Name == cycle[0]).Origin, $"dependency cycle {string.Join(" -> ", cycle)}");
    }

    // Packaged files are installed program files: readable by every user, as is their folder.
    private static bool WriteIfChanged(string path, byte[] bytes)
    {
        // Compares the cheap length first and reads the old file only when it matches. Skipping an
        // equal file leaves its modification time as it was.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            // An unchanged file from an earlier build keeps its bytes; its rights are set as a new one's would be.
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != AtomicFile.ReadableByAll) File.SetUnixFileMode(path, AtomicFile.ReadableByAll);
            return false;
        }
        AtomicFile.WriteAllBytes(path, bytes, AtomicFile.ReadableByAll);
        return true;
    }

    /// <summary>
    /// Deletes any file directly in the output folder that this build did not produce, whoever put
    /// it there; subfolders are left alone. The asset list is added to the names to keep because it
    /// is not among the produced bundles.
    /// </summary>
    private static int RemoveStale(string outputDir, IEnumerable<string> keep)
    {
        var wanted = new HashSet<string>(keep, StringComparer.Ordinal) { InternalAssetList.FileName };
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(outputDir))
        {
            if (wanted.Contains(Path.GetFileName(file))) continue;
            File.Delete(file);
            removed++;
        }
        return removed;
    }
}
