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

/// <summary>A file that was there but could not be used: not a regular file, too large, or unreadable.
/// <see cref="Reason"/> says why in words that follow the file's name ("it is a named pipe, not a regular file").</summary>
public sealed class UnreadableFileException(string path, string reason, Exception? inner = null)
    : IOException($"{path}: cannot be read: {reason}", inner)
{
    public string Path { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>
/// The one way the game reads a whole file that anyone may have replaced with anything (content files, settings,
/// preferences): it looks at the entry before opening it, so a named pipe cannot hang the game and a device, a
/// folder, a huge or endless file cannot fill its memory, and it stops reading at the size limit however long the
/// file turns out to be.
/// </summary>
public static class SafeFile
{
    /// <summary>The limit for content files (scenes, prefabs, settings): no real one comes near it.</summary>
    public const int ContentLimit = 16 << 20;

    /// <summary>The bytes after a UTF-8 byte-order mark, as some editors write one.</summary>
    public static ReadOnlyMemory<byte> SkipByteOrderMark(byte[] bytes) => bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0);

    /// <summary>Whether anything at all is at the path (a broken file too, unlike <see cref="File.Exists"/>).</summary>
    public static bool IsThere(string path) => FileEntries.Inspect(path, out _) != FileEntryKind.Missing;

    /// <summary>The whole file, or null when nothing is at the path. Throws <see cref="UnreadableFileException"/>
    /// for anything else that is not a readable regular file of at most <paramref name="limit"/> bytes;
    /// <paramref name="kindOfFile"/> ("a scene file") names what the limit is for.</summary>
    public static byte[]? ReadAll(string path, int limit, string kindOfFile)
    {
        var kind = FileEntries.Inspect(path, out long length);
        string? refusal = kind switch
        {
            FileEntryKind.Missing => null,
            FileEntryKind.Directory => "it is a directory, not a file",
            FileEntryKind.NamedPipe => "it is a named pipe, not a regular file",
            FileEntryKind.Device => "it is a device, not a regular file",
            FileEntryKind.Socket => "it is a socket, not a regular file",
            FileEntryKind.EmptyOrSpecial => "it is empty or not a regular file (this system cannot tell which)",
            _ when length > limit => $"it is {length} bytes long, more than the {limit} {kindOfFile} may have",
            _ => null, // a regular file, or one the system would not describe: opening it says what is wrong
        };
        if (kind == FileEntryKind.Missing) return null;
        if (refusal != null) throw new UnreadableFileException(path, refusal);

        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
            var data = new MemoryStream();
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = file.Read(chunk)) > 0)
            {
                // It grew after the look, or the system would not say how long it was.
                if (data.Length + n > limit) throw new UnreadableFileException(path, $"it is longer than the {limit} bytes {kindOfFile} may have");
                data.Write(chunk, 0, n);
            }
            return data.ToArray();
        }
        catch (Exception e) when (e is IOException and not UnreadableFileException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            // Gone between the look and the read counts as not there.
            if (e is FileNotFoundException or DirectoryNotFoundException) return null;
            throw new UnreadableFileException(path, $"it cannot be read ({e.Message.TrimEnd('.')})", e);
        }
    }
}
