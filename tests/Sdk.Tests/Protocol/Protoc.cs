/*
 * Starts protoc as a child process to encode or decode messages, which gives the tests a second
 * opinion that does not come from the generated C# code. Decode and Encode build the arguments and
 * go through Run, which calls Start with the located binary and falls back to an executable copy
 * if that cannot be started. Both paths are lazy, so they are worked out on first use and then
 * shared by later calls. The package has to be present in the NuGet folder, and the schema files
 * beside the test assembly.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Moxaro.Sdk.Tests.Protocol;

/// <summary>Runs the protoc binary that ships in the pinned Grpc.Tools package against the schema files.</summary>
internal static class Protoc
{
    /// <summary>
    /// This is also a folder name in the package cache, so it has to equal the version that is
    /// restored; otherwise Locate finds no file and throws.
    /// </summary>
    private const string GrpcToolsVersion = "2.85.0";

    /// <summary>
    /// A failed lookup is remembered as well: Lazy rethrows the same exception on later reads.
    /// </summary>
    private static readonly Lazy<string> Executable = new(Locate);

    /// <summary>The schema files as copied beside the test assembly.</summary>
    public static string ProtoRoot => Path.Combine(AppContext.BaseDirectory, "protocol");

    /// <summary>Text form of <paramref name="bytes"/> read as <paramref name="type"/> of <paramref name="file"/>.</summary>
    public static string Decode(string file, string type, byte[] bytes) =>
        System.Text.Encoding.UTF8.GetString(Run(["--decode=" + type, file], bytes));

    /// <summary>Bytes of the text form <paramref name="text"/> of <paramref name="type"/> of <paramref name="file"/>.</summary>
    public static byte[] Encode(string file, string type, string text) =>
        Run(["--encode=" + type, file], System.Text.Encoding.UTF8.GetBytes(text));

    private static byte[] Run(string[] arguments, byte[] input)
    {
        try
        {
            // Process.Start throws Win32Exception when the system cannot start the file, missing
            // execute permission included. A protoc that starts and then fails raises
            // InvalidOperationException instead, which passes through without a second attempt.
            return Start(Executable.Value, arguments, input);
        }
        catch (Win32Exception)
        {
            // The package may have lost the execute bit on extraction; run a marked copy instead of touching it.
            return Start(ExecutableCopy.Value, arguments, input);
        }
    }

    private static readonly Lazy<string> ExecutableCopy = new(() =>
    {
        // The process id keeps test processes running at the same time out of each other's
        // folders.
        var folder = Path.Combine(Path.GetTempPath(), "moxaro-protoc-" + Environment.ProcessId);
        var copy = Path.Combine(folder, Path.GetFileName(Executable.Value));
        Directory.CreateDirectory(folder);
        // The copy is needed for as long as tests may call protoc, so the folder is removed when
        // the process exits and not after each run.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        System.IO.File.Copy(Executable.Value, copy, overwrite: true);
        // Unix file modes are not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            System.IO.File.SetUnixFileMode(copy, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return copy;
    });

    private static byte[] Start(string executable, string[] arguments, byte[] input)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // protoc searches its proto paths in the order given, so the schema folder comes before
        // the package's include folder.
        start.ArgumentList.Add("--proto_path=" + ProtoRoot);
        var include = Path.Combine(PackageFolder(), "build", "native", "include");
        if (Directory.Exists(include))
            start.ArgumentList.Add("--proto_path=" + include);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);

        using var process = Process.Start(start)!;
        // Both output pipes are drained from the start, before any input is written. Otherwise
        // protoc could block on a full pipe while this side blocks on writing to it.
        var error = process.StandardError.ReadToEndAsync();
        var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        process.StandardInput.BaseStream.Write(input);
        // protoc reads its input to the end, so it would go on waiting if the stream stayed open.
        process.StandardInput.Close();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new TimeoutException("protoc did not finish");
        }
        // The process can exit before the last output has been copied, so the buffer is complete
        // only after this wait.
        copy.Wait();
        // The exit code is judged before the output is returned, and protoc's own error text goes
        // into the exception.
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"protoc failed ({process.ExitCode}): {error.Result}");
        return output.ToArray();
    }

    private static string Locate()
    {
        var folder = Path.Combine(PackageFolder(), "tools", PlatformFolder());
        var path = Path.Combine(folder, OperatingSystem.IsWindows() ? "protoc.exe" : "protoc");
        return System.IO.File.Exists(path) ? path : throw new FileNotFoundException("protoc is missing from the Grpc.Tools package", path);
    }

    private static string PackageFolder()
    {
        // NUGET_PACKAGES moves the package cache. Unset or empty, the default folder under the
        // user's profile is used.
        var root = Environment.GetEnvironmentVariable("NUGET_PACKAGES");
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        return Path.Combine(root, "grpc.tools", GrpcToolsVersion);
    }

    private static string PlatformFolder()
    {
        var os = OperatingSystem.IsWindows() ? "windows" : OperatingSystem.IsMacOS() ? "macosx" : "linux";
        // The operating system's architecture decides, not that of the test process. The Linux
        // case has to stand before the general Arm64 one: Arm64 gives linux_arm64 on Linux but
        // macosx_x64 on macOS.
        var arch = RuntimeInformation.OSArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.X86 => "x86",
            Architecture.Arm64 when os == "linux" => "arm64",
            // The package serves Arm64 Windows and macOS with its x64 build.
            Architecture.Arm64 => "x64",
            var other => throw new PlatformNotSupportedException($"no protoc for {other}"),
        };
        return os + "_" + arch;
    }
}
