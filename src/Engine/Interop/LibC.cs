using System.Runtime.InteropServices;

namespace Moxaro.Engine.Interop;

/// <summary>The C library's calls this program makes, in one place: files and locks, owners, signals, clocks and the allocator.</summary>
/// <remarks>Each is found when first called; a C library without one throws <see cref="EntryPointNotFoundException"/> there, which callers that
/// can do without it catch. The functions that set <c>errno</c> keep it for <see cref="Marshal.GetLastPInvokeError"/>.</remarks>
public static partial class LibC
{
    /// <summary>Flags of <see cref="Open"/> (Linux values).</summary>
    public const int O_RDONLY = 0, O_RDWR = 2, O_CREAT = 0x40, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000;

    /// <summary>open(2): a descriptor, or -1.</summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags, int mode);

    /// <summary>flock(2) on a descriptor: 0, or -1.</summary>
    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(int fd, int operation);

    /// <summary>statx(2) into a buffer of at least 256 bytes: 0, or -1.</summary>
    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>geteuid(2): the effective user id.</summary>
    [LibraryImport("libc", EntryPoint = "geteuid")]
    public static partial uint GetEuid();

    /// <summary>chown(2): 0, or -1.</summary>
    [LibraryImport("libc", EntryPoint = "chown", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Chown(string path, int owner, int group);

    /// <summary>kill(2): 0, or -1.</summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    public static partial int Kill(int pid, int signal);

    /// <summary>fflush(3); null flushes every open C stream.</summary>
    [LibraryImport("libc", EntryPoint = "fflush")]
    public static partial int Fflush(nint stream);

    /// <summary>_exit(2): ends the process at once, with no exit handlers.</summary>
    [LibraryImport("libc", EntryPoint = "_exit")]
    public static partial void ExitNow(int status);

    /// <summary>mincore(2) over whole pages: one byte a page, bit 0 set where the page is resident.</summary>
    [LibraryImport("libc", EntryPoint = "mincore", SetLastError = true)]
    public static partial int Mincore(nint address, nuint length, [Out] byte[] pages);

    /// <summary>A clock's time, as clock_gettime(2) gives it.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct TimeSpec
    {
        /// <summary>Whole seconds.</summary>
        public long Seconds;

        /// <summary>Nanoseconds past them.</summary>
        public long Nanoseconds;
    }

    /// <summary>clock_gettime(2): 0, or -1.</summary>
    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    public static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The allocator's figures, as glibc's mallinfo2 gives them, in bytes or counts.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct MallInfo2
    {
        /// <summary>Heap bytes from the system (the main arena's).</summary>
        public nuint Arena;

        /// <summary>Free chunks.</summary>
        public nuint OrdBlks;

        /// <summary>Free fast-bin blocks.</summary>
        public nuint SmBlks;

        /// <summary>Mapped blocks.</summary>
        public nuint HBlks;

        /// <summary>Bytes in mapped blocks.</summary>
        public nuint HBlkHd;

        /// <summary>Unused.</summary>
        public nuint UsmBlks;

        /// <summary>Bytes in free fast-bin blocks.</summary>
        public nuint FsmBlks;

        /// <summary>Bytes in use in the heap.</summary>
        public nuint UordBlks;

        /// <summary>Free bytes in the heap.</summary>
        public nuint FordBlks;

        /// <summary>Free bytes at the heap's top that a trim could give back.</summary>
        public nuint KeepCost;
    }

    /// <summary>glibc's mallinfo2 over every arena.</summary>
    [LibraryImport("libc", EntryPoint = "mallinfo2")]
    public static partial MallInfo2 MallInfo();

    /// <summary>glibc's mallopt: 1 when the option was set.</summary>
    [LibraryImport("libc", EntryPoint = "mallopt")]
    public static partial int Mallopt(int option, int value);

    /// <summary>glibc's malloc_trim: 1 when any memory went back to the system.</summary>
    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    public static partial int MallocTrim(nuint pad);
}
