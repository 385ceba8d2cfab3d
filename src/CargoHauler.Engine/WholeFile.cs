namespace CargoHauler.Engine;

/// <summary>
/// Files that are only ever seen whole: the bytes go to a temporary file beside the file, which is then renamed over
/// it, so a reader finds the old file or the new one under its name and never half of one. A link is followed, so
/// the file it points at is replaced and the link kept. A device, a pipe or a socket (<c>/dev/stdout</c>, a named
/// pipe) cannot be replaced by a rename and is written in place.
/// </summary>
public static class WholeFile
{
    /// <summary>Writes the file through its temporary. <paramref name="durable"/> also makes the bytes and the rename
    /// reach the disk before it returns (for what a power cut must not lose, such as the preferences). A failure
    /// throws and leaves the old file as it was; the temporary is removed.</summary>
    public static void Write(string path, Action<Stream> write, bool durable = false)
    {
        string target = Target(path);
        if (IsSpecial(target))
        {
            using var inPlace = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.ReadWrite);
            write(inPlace);
            return;
        }
        string folder = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(folder);
        string temporary = TemporaryFor(target);
        try
        {
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(file);
                file.Flush(flushToDisk: durable);
            }
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the folder: without this a power cut can bring back the old file, or none.
        if (durable) FileEntries.FlushDirectory(folder);
    }

    /// <summary>The full path a write lands in: the path with its links followed to the end.</summary>
    public static string Target(string path)
    {
        string full = Path.GetFullPath(path);
        try { return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full; }
        catch (IOException) { return full; } // a loop of links: opening it gives the real error
    }

    /// <summary>Whether the path names a device, a pipe or a socket, which is written in place.</summary>
    public static bool IsSpecial(string path) =>
        FileEntries.Inspect(path, out _) is FileEntryKind.Device or FileEntryKind.NamedPipe or FileEntryKind.Socket;

    /// <summary>The temporary beside a file that one process writes before the rename: hidden, and named so that a
    /// listing of the file's kind (<c>*.png</c>) does not find it.</summary>
    public static string TemporaryFor(string target) =>
        Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Environment.ProcessId}.tmp");
}
