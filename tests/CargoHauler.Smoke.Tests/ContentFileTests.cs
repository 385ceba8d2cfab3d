/*
 * Copies the whole built game into a temporary folder, spoils one file under its content folder,
 * starts the game from that copy and checks its exit code and, where a case gives one, the message
 * on standard error. xUnit creates a new instance of the class for each case, so each case spoils
 * a fresh copy and the built game stays untouched. Dispose then deletes the copy.
 */
namespace CargoHauler.Smoke.Tests;

/// <summary>A copy of the built game whose content has a file replaced by something that is no file to read: the
/// start reads nothing endless and waits on nothing, and either goes on (a level it only looks into) or stops at
/// once naming the file and why.</summary>
[Collection(DisplayCollection.Name)]
public sealed partial class ContentFileTests : IDisposable
{
    readonly VirtualDisplay _display;
    readonly DirectoryInfo _copy = Directory.CreateTempSubdirectory("cargohauler-content-");

    public ContentFileTests(VirtualDisplay display) { _display = display; }

    public void Dispose() => _copy.Delete(recursive: true);

    [Theory]
    [InlineData("scenes/level_1.json", "endless zeros", 0, null)]
    [InlineData("scenes/level_1.json", "a 3 GB sparse file", 0, null)]
    [InlineData("scenes/level_1.json", "a named pipe", 0, null)]
    [InlineData("scenes/promo.json", "a named pipe", 1, "promo.json: cannot be read: it is a named pipe, not a regular file")]
    [InlineData("prefabs/level_hud.json", "endless zeros", 0, null)]
    [InlineData("settings.json", "a named pipe", 1, "settings.json: cannot be read: it is a named pipe, not a regular file")]
    [InlineData("settings.json", "a mistyped key", 1, "settings.json: there is no setting 'ads.bannerPictur'")]
    public void A_content_file_that_is_no_file_to_read_never_hangs_or_fills_the_start(string file, string what, int exit, string? says)
    {
        foreach (var f in Directory.EnumerateFiles(GameProcess.BuiltGame, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the folder layout, so content/scenes/level_1.json lands
            // under the same path in the copy.
            string to = Path.Combine(_copy.FullName, Path.GetRelativePath(GameProcess.BuiltGame, f));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string path = Path.Combine(_copy.FullName, "content", file);
        if (what == "a mistyped key") File.WriteAllText(path, File.ReadAllText(path).Replace("\"ads.bannerPicture\"", "\"ads.bannerPictur\""));
        else
        {
            // The name must be free first: neither a symbolic link nor a pipe can be made over an
            // existing file.
            File.Delete(path);
            switch (what)
            {
                case "endless zeros": File.CreateSymbolicLink(path, "/dev/zero"); break;
                // 3L << 30 is 3,221,225,472 bytes, which overflows an int, hence the long. Setting
                // only the length writes no data.
                case "a 3 GB sparse file": using (var f = File.Create(path)) f.SetLength(3L << 30); break;
                // Opening a pipe to read normally blocks until a writer opens it, and none does
                // here. The mode is octal 666, and mkfifo returns 0 on success.
                case "a named pipe": Assert.Equal(0, MakeFifo(path, 0b110_110_110)); break;
            }
        }

        using var game = GameProcess.StartFrom(_copy.FullName, _display.Name, "--frames", "30", "--hidden-window");
        game.WaitForExit(60);
        Assert.True(game.ExitCode == exit, $"exit {game.ExitCode}: {game.StandardError}");
        if (says != null) Assert.Contains(says, game.StandardError);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);
}
