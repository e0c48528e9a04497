/*
 * Exercises the helpers that read untrusted sizes and write at paths where something may already
 * stand. BoundedReader is given files, streams and gzip data at and just over a limit, and must
 * return all the bytes or refuse. AtomicFile is given planted links, partial files, folders and
 * wide modes, and the tests then look at what is on disk. EndlessStream stands for a source that
 * never ends and counts what was asked of it. All files live in one temporary folder per test,
 * deleted in Dispose.
 */
using System.IO.Compression;
using Moxaro.Engine.Storage;
using Moxaro.Engine.IO;

namespace Moxaro.Engine.Tests.Storage;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moxaro-safefile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string At(string name) => Path.Combine(_dir, name);

    [Theory]
    [InlineData("missing", FileReadOutcome.Missing)]
    [InlineData("folder", FileReadOutcome.NotAFile)]
    [InlineData("large", FileReadOutcome.TooLarge)]
    [InlineData("exact", FileReadOutcome.Ok)]
    public void ReadFile_ReportsWhatStandsAtThePath(string kind, FileReadOutcome expected)
    {
        var path = At("f");
        // "missing" has no case, so nothing is made at the path. The sizes sit around the limit of
        // 100: 100 bytes still read, 101 are too many.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "large": File.WriteAllBytes(path, new byte[101]); break;
            case "exact": File.WriteAllBytes(path, new byte[100]); break;
        }
        var read = BoundedReader.ReadFile(path, 100);
        Assert.Equal(expected, read.Outcome);
        // Bytes is null for each outcome but Ok, so a refused file never yields a partial read.
        Assert.Equal(expected == FileReadOutcome.Ok ? 100 : (int?)null, read.Bytes?.Length);
        // A missing file is not damage; a folder or an oversized file in its place is.
        Assert.Equal(kind is "folder" or "large", read.Damaged);
    }

    // A named pipe with no writer would hold the open for ever: it is refused as no file at once.
    [SkippableFact]
    public void ReadFile_RefusesANamedPipeWithoutWaitingForAWriter()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "named pipes are made with mkfifo");
        var path = At("pipe");
        using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit();
        // The read runs on another thread so that a blocked open fails the test after ten seconds
        // instead of hanging the run.
        var read = Task.Run(() => BoundedReader.ReadFile(path, 100));
        Assert.True(read.Wait(TimeSpan.FromSeconds(10)), "the read waited on the pipe");
        Assert.Equal(FileReadOutcome.NotAFile, read.Result.Outcome);
        Assert.True(read.Result.Damaged);
    }

    [Fact]
    public void ReadAll_StopsAtTheLimitOfAStreamWithNoLength()
    {
        using var endless = new EndlessStream();
        Assert.Throws<ReadLimitExceededException>(() => BoundedReader.ReadAll(endless, 1 << 20));
        // The reader must ask for at least the limit to know it was reached; the extra 200,000
        // bytes leave room for its last buffered read.
        Assert.InRange(endless.Served, 1 << 20, (1 << 20) + 200_000);
    }

    /// <summary>
    /// The sizes cover an empty stream, a single byte, both sides of 64 KiB, and a length that is
    /// no round multiple of it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(65_536)]
    [InlineData(65_537)]
    [InlineData(9_000_001)]
    public async Task ReadAll_ReturnsEveryByteInOrderUpToTheLimitAndNoneOver(int size)
    {
        // The first term repeats every 256 bytes, so the second shifts the pattern in each 64 KiB
        // block. Byte 0 is 0 but byte 65,536 is 1, so swapped or repeated blocks would show.
        var data = Enumerable.Range(0, size).Select(i => (byte)(i * 31 + (i >> 16))).ToArray();

        Assert.Equal(data, BoundedReader.ReadAll(new MemoryStream(data), size));
        Assert.Equal(data, await BoundedReader.ReadAllAsync(new MemoryStream(data), size));
        // Size 0 is left out because its limit would be -1.
        if (size > 0)
        {
            Assert.Throws<ReadLimitExceededException>(() => BoundedReader.ReadAll(new MemoryStream(data), size - 1));
            await Assert.ThrowsAsync<ReadLimitExceededException>(() => BoundedReader.ReadAllAsync(new MemoryStream(data), size - 1));
        }
    }

    [Fact]
    public void Gunzip_RefusesABombAndInflatesWhatFits()
    {
        using var packed = new MemoryStream();
        // Disposing the GZipStream writes the end of the data, so it has to close before ToArray;
        // leaveOpen keeps the memory stream usable.
        using (var zip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true)) zip.Write(new byte[4 << 20]);
        var bomb = packed.ToArray();
        Assert.Throws<ReadLimitExceededException>(() => BoundedReader.Gunzip(bomb, 1 << 20));
        // A limit equal to the unpacked size is enough; only going past it is refused.
        Assert.Equal(4 << 20, BoundedReader.Gunzip(bomb, 4 << 20).Length);
        // Data that is not gzip gives a different exception from data that is too large, and
        // Assert.Throws accepts only the exact type.
        Assert.Throws<InvalidDataException>(() => BoundedReader.Gunzip(new byte[] { 1, 2, 3, 4 }, 100));
    }

    [SkippableTheory]
    [InlineData("atomic")]
    [InlineData("create")]
    [InlineData("partial")]
    public void AWriteNeverGoesThroughALinkPlantedAtItsPath(string how)
    {
        Skip.If(OperatingSystem.IsWindows(), "the planted links are POSIX symbolic links");
        var victim = At("victim");
        File.WriteAllText(victim, "keep");
        var target = At("prefs.json");
        // The atomic write is tested with a link at the temporary name beside the target, the
        // other two with a link at the target itself.
        var linked = how == "atomic" ? target + ".tmp" : target;
        File.CreateSymbolicLink(linked, victim);
        switch (how)
        {
            case "atomic":
                AtomicFile.WriteAllText(target, "new");
                break;
            case "create":
                using (var fs = AtomicFile.CreateNew(target)) fs.Write("new"u8);
                break;
            case "partial":
                using (var fs = AtomicFile.OpenPartial(target)) fs.Write("new"u8);
                break;
        }
        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Equal("new", File.ReadAllText(target));
        // A null link target means the path now holds a file of its own, so "new" was not read
        // through the link.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
    }

    [Fact]
    public void OpenPartial_GoesOnAtTheEndOfAnExistingFile()
    {
        var path = At("x.temp");
        File.WriteAllText(path, "abc");
        using (var fs = AtomicFile.OpenPartial(path)) fs.Write("def"u8);
        Assert.Equal("abcdef", File.ReadAllText(path));
    }

    [Fact]
    public void SetAside_MovesAFileOrAFolderOutOfTheWay()
    {
        var file = At("device_id");
        Directory.CreateDirectory(file);
        var aside = AtomicFile.SetAside(file);
        Assert.NotNull(aside);
        Assert.True(Directory.Exists(aside));
        Assert.False(Directory.Exists(file));
        // Nothing stands at the path after the move, and that gives null instead of an exception.
        Assert.Null(AtomicFile.SetAside(file));
        File.WriteAllText(file, "x");
        var second = AtomicFile.SetAside(file);
        // A repeated name would make the second move collide with the folder already set aside.
        Assert.NotEqual(aside, second);
        Assert.Equal("x", File.ReadAllText(second!));
    }

    [SkippableFact]
    public void NarrowToOwner_TakesOthersRightsOffAFolder()
    {
        Skip.If(OperatingSystem.IsWindows(), "file modes are POSIX");
        var dir = At("data");
        Directory.CreateDirectory(dir);
        // This is mode 0755; taking away the group's and others' bits leaves 0700.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        AtomicFile.NarrowToOwner(dir);
        Assert.Equal((UnixFileMode)0b111_000_000, File.GetUnixFileMode(dir));
    }

    /// <summary>
    /// Claims to fill each read completely and never returns 0, so only the reader's own limit can
    /// end the loop. Length throws and CanSeek is false, which leaves no size to check beforehand.
    /// </summary>
    private sealed class EndlessStream : Stream
    {
        public long Served { get; private set; }
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Served; set => throw new NotSupportedException(); }
        public override void Flush() { }

        public override int Read(byte[] buffer, int offset, int count)
        {
            // Counts the bytes without touching the buffer, as the test looks only at how much was
            // requested.
            Served += count;
            return count;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
