using System.Runtime.InteropServices;
using Raylib_cs;

namespace Moxaro.Engine.Backend;

/// <summary>The window library that raylib links in without exported symbols, reached through the symbol table of the loaded raylib image (Linux only).</summary>
internal static unsafe class WindowLibrary
{
    private static readonly string[] s_names =
    [
        "glfwInit", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "glfwMakeContextCurrent",
        "glfwWaitEventsTimeout", "glfwPostEmptyEvent", "glfwWindowShouldClose",
    ];
    private static Dictionary<string, nint>? s_addresses;

    /// <summary>The address of a window-library function inside the loaded raylib image, or 0 when it cannot be found.</summary>
    public static nint Address(string name)
    {
        s_addresses ??= Find();
        return s_addresses.GetValueOrDefault(name);
    }

    /// <summary>Starts the window library on the current display: true when it started (or already runs), false when it cannot, null when it cannot be reached here.</summary>
    /// <remarks>raylib goes on after a failed start and crashes, so the backend starts the library itself first; raylib's own start then finds it running.</remarks>
    public static bool? TryStart()
    {
        var init = Address("glfwInit");
        if (init == 0) return null;
        return ((delegate* unmanaged[Cdecl]<int>)init)() != 0;
    }

    private static Dictionary<string, nint> Find()
    {
        var found = new Dictionary<string, nint>(StringComparer.Ordinal);
        if (!OperatingSystem.IsLinux()) return found;
        try
        {
            // Any call loads raylib's image into the process.
            _ = Raylib.IsWindowReady();
            var path = LoadedLibraryPath("libraylib.so");
            if (path == null) return found;
            var symbols = ElfSymbols.Read(path, [.. s_names, "GetWindowHandle"]);
            if (!symbols.TryGetValue("GetWindowHandle", out var anchor)) return found;
            var handle = NativeLibrary.Load(path);
            // Every symbol sits in the same image, so the exported one fixes where the image was loaded.
            var exported = NativeLibrary.GetExport(handle, "GetWindowHandle");
            foreach (var name in s_names)
            {
                if (symbols.TryGetValue(name, out var value)) found[name] = exported - (nint)anchor + (nint)value;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Unreachable: callers fall back to raylib's own calls.
        }
        return found;
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/');
            if (slash < 0) continue;
            var path = line[slash..];
            if (Path.GetFileName(path) == fileName) return path;
        }
        return null;
    }
}
