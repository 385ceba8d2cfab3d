using System.Runtime.InteropServices;

namespace CargoHauler.Engine;

/// <summary>What a path names on disk, as far as the operating system lets us tell without opening it.</summary>
enum FileEntryKind
{
    Missing,
    RegularFile,
    Directory,
    NamedPipe,
    Device,
    Socket,
    /// <summary>Where .NET alone must answer: an empty file, or a pipe or device that it reports as one.</summary>
    EmptyOrSpecial,
    /// <summary>Something else, or the system would not say (a folder on the way that may not be searched).</summary>
    Unknown,
}

/// <summary>
/// The two file-system calls .NET does not offer: the type of an entry without opening it (opening a named pipe
/// waits for a writer that may never come), and flushing a directory so that a rename in it reaches the disk.
/// Where the system has no such call the answers are the best .NET can give, and flushing is skipped.
/// </summary>
static partial class FileEntries
{
    /// <summary>The kind of entry at the path (following links) and, for a regular file, its length in bytes.</summary>
    public static FileEntryKind Inspect(string path, out long length)
    {
        length = 0;
        if (OperatingSystem.IsLinux() && TryStatx(path, out var kind, out length)) return kind;

        if (Directory.Exists(path)) return FileEntryKind.Directory;
        var info = new FileInfo(path);
        if (!info.Exists) return System.IO.Path.Exists(path) ? FileEntryKind.Unknown : FileEntryKind.Missing;
        if (OperatingSystem.IsWindows())
        {
            length = info.Length;
            return (info.Attributes & FileAttributes.Device) != 0 ? FileEntryKind.Device : FileEntryKind.RegularFile;
        }
        // Elsewhere .NET reports a pipe or a device as an empty regular file: an empty entry could be either.
        length = info.Length;
        return length == 0 ? FileEntryKind.EmptyOrSpecial : FileEntryKind.RegularFile;
    }

    /// <summary>Makes the directory's entries (a file just renamed into it) durable. Best effort: skipped where
    /// directories cannot be opened (Windows) or the file system refuses.</summary>
    public static void FlushDirectory(string directory)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(directory, ReadOnly);
            if (fd < 0) return;
            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    const int ReadOnly = 0;

    // Linux's statx: unlike stat, its record has the same layout on every architecture.
    const int AtCurrentDirectory = -100;
    const uint WantType = 0x1, WantSize = 0x200;
    const int ModeOffset = 28, SizeOffset = 40, RecordSize = 256;
    const int NoSuchEntry = 2, NotADirectory = 20, NotImplemented = 38;

    static unsafe bool TryStatx(string path, out FileEntryKind kind, out long length)
    {
        kind = FileEntryKind.Unknown;
        length = 0;
        byte* record = stackalloc byte[RecordSize];
        int result;
        try { result = Statx(AtCurrentDirectory, path, 0, WantType | WantSize, record); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }

        if (result != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is NoSuchEntry or NotADirectory) { kind = FileEntryKind.Missing; return true; }
            // Permission denied on the way, a broken file system, or a kernel without statx: let opening the file
            // give the real error.
            return error != NotImplemented;
        }

        int mode = *(ushort*)(record + ModeOffset);
        kind = (mode & 0xF000) switch
        {
            0x8000 => FileEntryKind.RegularFile,
            0x4000 => FileEntryKind.Directory,
            0x1000 => FileEntryKind.NamedPipe,
            0x2000 or 0x6000 => FileEntryKind.Device,
            0xC000 => FileEntryKind.Socket,
            _ => FileEntryKind.Unknown,
        };
        if (kind == FileEntryKind.RegularFile) length = (long)*(ulong*)(record + SizeOffset);
        return true;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int directory, string path, int flags, uint mask, byte* record);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
