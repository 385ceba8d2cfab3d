namespace CargoHauler.Engine;

/// <summary>The font files a list of paths (the build setting gui.fontPaths) names for the system the game runs
/// on: a path with a drive letter (C:/Windows/Fonts/...) is a Windows one, a path from the root (/usr/share/...) is
/// for the others, and a relative one is the game's own font under its content folder, tried on every system.</summary>
public static class FontFiles
{
    public static IReadOnlyList<string> ForThisSystem(string list, string contentFolder) =>
        For(list, contentFolder, OperatingSystem.IsWindows());

    public static IReadOnlyList<string> For(string list, string contentFolder, bool windows)
    {
        var files = new List<string>();
        foreach (var path in list.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '/' or '\\';
            bool fromRoot = path[0] is '/' or '\\';
            if (drive) { if (windows) files.Add(path); }
            else if (fromRoot) { if (!windows) files.Add(path); }
            else files.Add(Path.Combine(contentFolder, path));
        }
        return files;
    }
}
