using CargoHauler.Engine;

namespace CargoHauler;

/// <summary>Files the command line asks the game to write, checked before the window opens, so a run that could
/// never save its output stops at once with a message instead of failing at its end.</summary>
public static class OutputFile
{
    /// <summary>Makes the file's folder and checks the file can be opened for writing, without changing a file
    /// that is already there or making one under its name. Null when it can, else the reason.</summary>
    public static string? Problem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or IOException) { return e.Message; }
        if (Directory.Exists(full)) return "it is a folder; give a file name";
        if (Path.GetDirectoryName(full) is { } folder && !Directory.Exists(folder))
        {
            if (FileAbove(folder) is { } file) return $"'{file}' is a file, not a folder";
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"its folder cannot be made: {e.Message}"; }
        }
        bool existed = File.Exists(full);
        try
        {
            // A file that is not there yet is tried under the temporary name it is written through, so that nobody
            // waiting for the file finds an empty one under its name.
            string tried = existed ? full : WholeFile.TemporaryFor(full);
            using (new FileStream(tried, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(tried);
            return null;
        }
        // A folder that takes no new files (such as /proc) says the file is not found.
        catch (FileNotFoundException) when (!existed) { return $"no file can be made in '{Path.GetDirectoryName(full)}'"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    // The nearest existing entry above a missing folder, when that entry is a file.
    static string? FileAbove(string folder)
    {
        for (string? dir = folder; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) return null;
            if (File.Exists(dir)) return dir;
        }
        return null;
    }
}
