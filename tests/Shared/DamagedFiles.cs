namespace Moxaro.Tests.Shared;

/// <summary>Plants the kinds of damage a data-folder file meets: a folder in its place, a file no read can open, a file past its size.</summary>
public static class DamagedFiles
{
    /// <summary>The kinds <see cref="Plant"/> knows.</summary>
    public static readonly string[] Kinds = ["folder", "unreadable", "too large"];

    /// <summary>Puts that damage at the path; "too large" writes <paramref name="prefix"/> and then <paramref name="fill"/> up to <paramref name="largeBytes"/> bytes.</summary>
    /// <remarks>"unreadable" is a link to itself: its open fails for every user, root too (a mode-000 file does not stop root).</remarks>
    public static void Plant(string path, string kind, long largeBytes = 0, byte fill = (byte)' ', string prefix = "")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "x");
                break;
            case "unreadable":
                File.CreateSymbolicLink(path, Path.GetFileName(path));
                break;
            case "too large":
                using (var fs = File.Create(path))
                {
                    var head = System.Text.Encoding.UTF8.GetBytes(prefix);
                    fs.Write(head);
                    var chunk = new byte[64 * 1024];
                    Array.Fill(chunk, fill);
                    for (long left = largeBytes - head.Length; left > 0; left -= chunk.Length) fs.Write(chunk, 0, (int)Math.Min(chunk.Length, left));
                }
                break;
            default:
                throw new ArgumentException("no such damage: " + kind, nameof(kind));
        }
    }

    /// <summary>The copies set aside beside the path (files or folders named "&lt;name&gt;.damaged-…").</summary>
    public static string[] SetAside(string path) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*");

    /// <summary>True when the set-aside copy is still the damage that was planted.</summary>
    public static bool IsPlanted(string copy, string kind) => kind switch
    {
        "folder" => File.Exists(Path.Combine(copy, "inside")),
        "unreadable" => new FileInfo(copy).LinkTarget != null,
        _ => File.Exists(copy) && new FileInfo(copy).Length > 0,
    };
}
