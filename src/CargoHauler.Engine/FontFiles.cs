namespace CargoHauler.Engine;

/// <summary>The font files that the paths of the build setting gui.fontPaths name for the system the game runs
/// on: a path with a drive letter (C:/Windows/Fonts/...) is a Windows one, a path from the root (/usr/share/...) is
/// for the others, and a relative one is the game's own font under its content folder, tried on every system.</summary>
public static class FontFiles
{
    public static IReadOnlyList<string> ForThisSystem(IEnumerable<string> paths, string contentFolder) =>
        For(paths, contentFolder, OperatingSystem.IsWindows());

    public static IReadOnlyList<string> For(IEnumerable<string> paths, string contentFolder, bool windows)
    {
        var files = new List<string>();
        foreach (var path in paths)
        {
            if (path.Length == 0) continue;
            bool drive = path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '/' or '\\';
            bool fromRoot = path[0] is '/' or '\\';
            if (drive) { if (windows) files.Add(path); }
            else if (fromRoot) { if (!windows) files.Add(path); }
            else files.Add(Path.Combine(contentFolder, path));
        }
        return files;
    }
}
