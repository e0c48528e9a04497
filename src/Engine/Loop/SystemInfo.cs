using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Moxaro.Engine.Loop;

/// <summary>Facts about the machine and the running application: operating system, language, memory, model, processor and version texts.</summary>
/// <remarks>Each fact is read from the system once, on first use, and kept; none of them throws.</remarks>
public static class SystemInfo
{
    private static readonly Lazy<string> s_os = new(ReadOperatingSystem);
    private static readonly Lazy<int> s_memory = new(ReadMemoryMB);
    private static readonly Lazy<(string Name, int Mhz)> s_cpu = new(ReadProcessor);
    private static readonly Lazy<string> s_language = new(() => LanguageName(CultureInfo.CurrentUICulture));
    private static readonly Lazy<(string Product, string Version)> s_app = new(ReadApp);

    /// <summary>The operating-system text, e.g. "Linux 6.1.0 Debian GNU/Linux 12 (bookworm) 64bit".</summary>
    public static string OperatingSystem => s_os.Value;

    /// <summary>The family of the operating system ("Linux", "Windows", "MacOSX").</summary>
    public static string OperatingSystemFamily =>
        System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "MacOSX" : System.OperatingSystem.IsLinux() ? "Linux" : "Other";

    /// <summary>The English name of the system's language ("English"); the C locale counts as English.</summary>
    public static string SystemLanguage => s_language.Value;

    /// <summary>System memory in megabytes; 0 when it cannot be read.</summary>
    public static int SystemMemorySize => s_memory.Value;

    /// <summary>The device model text: the operating-system family and the architecture ("Linux X64").</summary>
    public static string DeviceModel => OperatingSystemFamily + " " + RuntimeInformation.OSArchitecture;

    /// <summary>The processor text: its model name where the system tells it, and the architecture ("AMD EPYC (X64)").</summary>
    public static string ProcessorType => s_cpu.Value.Name;

    /// <summary>Processor frequency in MHz; 0 when it cannot be read.</summary>
    public static int ProcessorFrequency => s_cpu.Value.Mhz;

    /// <summary>The application's product name: the entry assembly's product attribute, else its name.</summary>
    public static string ProductName => s_app.Value.Product;

    /// <summary>The application's version text: the entry assembly's version as "major.minor.build".</summary>
    public static string AppVersion => s_app.Value.Version;

    /// <summary>The resolution text "{width} x {height} @ {refresh}Hz" of the current screen.</summary>
    public static string ResolutionText =>
        string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", Screen.Width, Screen.Height, Screen.RefreshRate);

    /// <summary>The English name of a culture's language, without region; the invariant culture gives "English".</summary>
    public static string LanguageName(CultureInfo culture)
    {
        var c = culture;
        while (!c.IsNeutralCulture && !Equals(c.Parent, CultureInfo.InvariantCulture) && !Equals(c, CultureInfo.InvariantCulture)) c = c.Parent;
        if (Equals(c, CultureInfo.InvariantCulture) || string.IsNullOrEmpty(c.Name)) return "English";
        var name = c.EnglishName;
        var paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
    }

    private static string ReadOperatingSystem()
    {
        var bits = Environment.Is64BitOperatingSystem ? "64bit" : "32bit";
        if (!System.OperatingSystem.IsLinux()) return RuntimeInformation.OSDescription + " " + bits;
        var kernel = Regex.Match(Environment.OSVersion.Version.ToString(), @"^\d+(\.\d+){0,2}").Value;
        var pretty = ReadOsRelease();
        return string.Join(' ', new[] { "Linux", kernel, pretty, bits }.Where(static s => !string.IsNullOrEmpty(s)));
    }

    private static string? ReadOsRelease()
    {
        try
        {
            foreach (var line in File.ReadLines("/etc/os-release"))
            {
                if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal)) return line["PRETTY_NAME=".Length..].Trim('"');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static int ReadMemoryMB()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var digits = Regex.Match(line, @"\d+").Value;
                    if (long.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var kb)) return (int)Math.Min(int.MaxValue, kb / 1024);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 0;
    }

    private static (string, int) ReadProcessor()
    {
        var arch = RuntimeInformation.ProcessArchitecture.ToString();
        string? model = null;
        var mhz = 0;
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    var colon = line.IndexOf(':');
                    if (colon < 0) continue;
                    var key = line[..colon].Trim();
                    var value = line[(colon + 1)..].Trim();
                    if (model == null && key == "model name" && value.Length > 0) model = value;
                    else if (mhz == 0 && key == "cpu MHz" && double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) mhz = (int)f;
                    if (model != null && mhz != 0) break;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return (model == null ? arch : model + " (" + arch + ")", mhz);
    }

    private static (string, string) ReadApp()
    {
        var entry = Assembly.GetEntryAssembly();
        var product = entry?.GetCustomAttribute<AssemblyProductAttribute>()?.Product;
        if (string.IsNullOrWhiteSpace(product)) product = entry?.GetName().Name ?? "Moxaro";
        var version = entry?.GetName().Version;
        return (product, version == null ? "0.0.0" : version.ToString(3));
    }
}
