using System.Diagnostics;

namespace Moxaro.Tests.Shared;

/// <summary>A folder whose disk is full or that is read-only. Where mounting is permitted (root, as in CI, where permission bits stop nothing) it
/// is a 1 MiB tmpfs, filled or remounted read-only; elsewhere a folder made unwritable (its mode for a user, the immutable flag for root).</summary>
public sealed class LimitedFolder : IDisposable
{
    private const string Filler = "filler";
    private readonly bool _mounted;
    private readonly bool _immutable;
    private readonly bool _full;

    private LimitedFolder(string path, bool mounted, bool immutable, bool full, string cause)
    {
        Path = path;
        _mounted = mounted;
        _immutable = immutable;
        _full = full;
        Cause = cause;
    }

    /// <summary>The folder.</summary>
    public string Path { get; }

    /// <summary>What a write into it fails with, in the words of the store's line: "disk full", "read-only" or "permission denied".</summary>
    public string Cause { get; }

    /// <summary>The kinds of <see cref="Make"/>.</summary>
    public static IEnumerable<object[]> Kinds => [["full"], ["read-only"]];

    /// <summary>Makes <paramref name="path"/> (new) a folder of the kind ("full" or "read-only"); <paramref name="fill"/> puts files in it first.</summary>
    public static LimitedFolder Make(string kind, string path, Action<string>? fill = null)
    {
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", "size=1m,mode=0700", "tmpfs", path))
        {
            fill?.Invoke(path);
            if (kind == "full")
            {
                FillUp(path);
                return new LimitedFolder(path, mounted: true, immutable: false, full: true, "disk full");
            }
            if (!Run("mount", "-o", "remount,ro", path)) throw new InvalidOperationException($"the tmpfs at '{path}' could not be made read-only");
            return new LimitedFolder(path, mounted: true, immutable: false, full: false, "read-only");
        }
        fill?.Invoke(path);
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return new LimitedFolder(path, mounted: false, immutable: false, full: false, "permission denied");
        }
        if (!Run("chattr", "+i", path)) throw new InvalidOperationException($"'{path}' could be made neither a tmpfs nor immutable: no full or read-only folder for this test");
        return new LimitedFolder(path, mounted: false, immutable: true, full: false, "permission denied");
    }

    /// <summary>Makes writes work again: the filler goes, or the folder becomes writable.</summary>
    public void Free()
    {
        if (_full) File.Delete(System.IO.Path.Combine(Path, Filler));
        else if (_mounted) Run("mount", "-o", "remount,rw", Path);
        else if (_immutable) Run("chattr", "-i", Path);
        else if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_mounted)
        {
            if (!Run("umount", Path)) Run("umount", "-l", Path);
        }
        else Free();
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Writes a filler file until the disk refuses more.
    private static void FillUp(string path)
    {
        using var fs = new FileStream(System.IO.Path.Combine(path, Filler), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Runs a program to its end; true when it exited 0.</summary>
    public static bool Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
