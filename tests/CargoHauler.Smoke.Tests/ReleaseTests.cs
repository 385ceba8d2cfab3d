/*
 * Runs publish.sh once into a temporary folder, then lets each test take its platform's archive,
 * start the game from it on the virtual display and judge the run by its exit code and screenshot.
 * The lookup of Wine decides both whether the fixture asks for a win-x64 archive and whether the
 * Windows test is skipped, so the two agree. The archives last until the class fixture is
 * disposed, while scratch folders last for one test.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace CargoHauler.Smoke.Tests;

/// <summary>The release archives of publish.sh, built once for the tests that unpack them: the Linux one, and the
/// Windows one where Wine is installed to try it.</summary>
public sealed class ReleaseArchives : IDisposable
{
    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("cargohauler-release-");

    public ReleaseArchives()
    {
        var psi = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(GameProcess.RepositoryRoot, "publish.sh"), "--out", _folder.FullName, "linux-x64" }) psi.ArgumentList.Add(a);
        if (Wine.Program != null) psi.ArgumentList.Add("win-x64");
        using var p = Process.Start(psi)!;
        // Both pipes are read while the script runs: left unread, a full pipe would block the
        // script and the wait below would end in the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // The whole process tree is killed, as ending bash alone would leave the programs it
        // started running.
        if (!p.WaitForExit(600_000)) { p.Kill(entireProcessTree: true); throw new TimeoutException("publish.sh did not finish within 10 minutes."); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"publish.sh failed ({p.ExitCode}): {stderr.Result}");
        Archives = stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The archives made, by the paths publish.sh printed.</summary>
    public IReadOnlyList<string> Archives { get; }

    /// <summary>
    /// The dash and dot bound the platform's name, so "linux-x64" finds a path ending in
    /// "-linux-x64.tar.gz". Single throws when no printed line matches, or more than one.
    /// </summary>
    public string For(string platform) => Archives.Single(a => a.Contains($"-{platform}."));

    public void Dispose() => _folder.Delete(recursive: true);
}

public sealed class ReleaseTests : IClassFixture<ReleaseArchives>, IClassFixture<VirtualDisplay>, IDisposable
{
    readonly VirtualDisplay _display;
    readonly ReleaseArchives _release;
    /// <summary>
    /// xUnit makes a new instance for each test, so this folder starts out empty, which the check
    /// for a single unpacked entry relies on.
    /// </summary>
    readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("cargohauler-unpacked-");

    public ReleaseTests(VirtualDisplay display, ReleaseArchives release) { _display = display; _release = release; }

    public void Dispose() => _scratch.Delete(recursive: true);

    // Unpacked in an empty folder and started with no dotnet on the PATH, it draws its title screen with its own font.
    [Fact]
    public void The_linux_archive_runs_on_its_own()
    {
        string archive = _release.For("linux-x64");
        // Cuts the seven characters of ".tar.gz"; what is left must also be the name of the one
        // folder inside the archive.
        string name = Path.GetFileName(archive)[..^".tar.gz".Length];
        Assert.Matches(@"^cargo-hauler-[0-9A-Za-z.+-]+-linux-x64$", name);
        Tools.Run("tar", _display.Name, "-xzf", archive, "-C", _scratch.FullName);
        string folder = Path.Combine(_scratch.FullName, name);
        // Has to come before the empty PATH folder and the screenshot are put in the same scratch
        // folder, or there would be more than one entry.
        Assert.Equal([folder], Directory.GetFileSystemEntries(_scratch.FullName));
        Assert.True(File.Exists(Path.Combine(folder, "content", "fonts", "DejaVuSans-LICENSE.txt")));

        // Only the font in the archive, so a start that found none would say so.
        string settingsFile = Path.Combine(folder, "content", "settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsFile))!.AsObject();
        Assert.StartsWith("fonts/DejaVuSans.ttf;", (string)settings["gui.fontPaths"]!);
        settings["gui.fontPaths"] = "fonts/DejaVuSans.ttf";
        File.WriteAllText(settingsFile, settings.ToJsonString());

        string empty = _scratch.CreateSubdirectory("empty-path").FullName, shot = Path.Combine(_scratch.FullName, "release.png");
        var psi = new ProcessStartInfo(Path.Combine(folder, "CargoHauler")) { WorkingDirectory = empty };
        psi.Environment["PATH"] = empty;
        // The child inherits the test process's variables, and these could still lead it to an
        // installed .NET or SDK although PATH holds nothing. The game itself is started by its
        // full path, so it needs no PATH.
        foreach (var v in new[] { "DOTNET_ROOT", "DOTNET_HOST_PATH", "MSBuildExtensionsPath", "MSBuildSDKsPath" }) psi.Environment.Remove(v);
        using var game = GameProcess.Start(psi, _display.Name, "--frames", "120", "--screenshot", shot, "--scene", "anasayfaa");
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}: {game.StandardError}");
        Assert.DoesNotContain("pixel font", game.StandardError);
        Assert.True(PngImage.Load(shot).DistinctColours() > 200, "the picture is blank");
    }

    [WhereWineFact]
    public void The_windows_archive_runs_under_wine()
    {
        string shot = Path.Combine(_scratch.FullName, "windows-release.png");
        var psi = new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(GameProcess.RepositoryRoot, "tests", "release", "try-windows.sh"), _release.For("win-x64"), shot } };
        using var run = GameProcess.Start(psi, _display.Name);
        run.WaitForExit(300);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.True(PngImage.Load(shot).DistinctColours() > 200, "the picture is blank");
    }
}

/// <summary>Wine, where it is installed (Debian's wine64 puts its program outside the PATH).</summary>
static class Wine
{
    /// <summary>
    /// Looked up once per process, on first use; null means that no Wine was found.
    /// </summary>
    public static string? Program { get; } = Find();

    static string? Find()
    {
        foreach (var name in new[] { "wine64", "wine" })
        {
            try { return Tools.Find(name); }
            catch (InvalidOperationException) { }
        }
        return File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null;
    }
}

/// <summary>A test that needs Wine; skipped where it is not installed.</summary>
public sealed class WhereWineFactAttribute : FactAttribute
{
    public WhereWineFactAttribute()
    {
        // A Skip text that is not null makes xUnit report the test as skipped with this reason;
        // left null, the test runs.
        if (Wine.Program is null) Skip = "Wine is not installed (on Debian: apt-get install wine64)";
    }
}
