using System.Globalization;

namespace Moxaro.Engine.Interop;

/// <summary>A process's memory as the system and the C library's allocator count it (Linux; NaN elsewhere).</summary>
public static class ProcessMemory
{
    private const double MiB = 1024.0 * 1024.0;

    /// <summary>A figure of /proc/PID/status in MiB: "VmRSS:" (resident now) or "VmHWM:" (the peak since the start or the last reset); NaN when it cannot be read.</summary>
    public static double StatusMiB(int pid, string field = "VmRSS:")
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var kb = line[field.Length..].Trim().Split(' ')[0];
                return double.Parse(kb, CultureInfo.InvariantCulture) / 1024;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return double.NaN;
    }

    /// <summary>Bytes the C library's allocator has handed out and not had back, over every arena and mapped block (glibc); NaN elsewhere.</summary>
    public static double NativeInUseBytes()
    {
        try
        {
            var m = LibC.MallInfo();
            return (double)m.UordBlks + m.HBlkHd;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return double.NaN;
        }
    }

    /// <summary>The native heap in use, in MiB; NaN elsewhere than glibc.</summary>
    public static double NativeInUseMiB() => NativeInUseBytes() / MiB;
}
