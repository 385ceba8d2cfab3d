namespace CargoHauler.Smoke.Tests;

/// <summary>The files a run of the game leaves: its output files appear only whole, and what it keeps for itself goes
/// to the data folder it is given, never the user's.</summary>
[Collection(DisplayCollection.Name)]
public sealed class OutputFileTests : IDisposable
{
    readonly VirtualDisplay _display;
    readonly DirectoryInfo _scratch = Directory.CreateTempSubdirectory("cargohauler-files-");

    public OutputFileTests(VirtualDisplay display) { _display = display; }

    public void Dispose() => _scratch.Delete(recursive: true);

    [Fact]
    public void Every_output_file_takes_its_name_by_a_rename_once_it_is_whole()
    {
        string folder = _scratch.FullName, shots = Path.Combine(folder, "shots");
        Directory.CreateDirectory(shots);
        // What a reader watching the folder sees happen to each name, in order.
        var seen = new List<string>();
        using var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true, NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        void Note(string what, string path) { lock (seen) seen.Add($"{what} {Path.GetRelativePath(folder, path)}"); }
        watcher.Created += (_, e) => Note("created", e.FullPath);
        watcher.Changed += (_, e) => Note("changed", e.FullPath);
        watcher.Renamed += (_, e) => Note("renamed-to", e.FullPath);
        watcher.EnableRaisingEvents = true;

        using var game = GameProcess.Run(_display.Name, "--scene", "main_menu", "--frames", "60", "--fixed-dt", "0.016667", "--hidden-window",
            "--screenshot", Path.Combine(folder, "last.png"), "--screenshots", shots, "--layout-dump", Path.Combine(folder, "layout.jsonl"),
            "--telemetry", Path.Combine(folder, "run.jsonl"));
        Assert.True(game.ExitCode == 0, game.StandardError);
        Thread.Sleep(500); // the watcher's last events

        string[] outputs = ["last.png", Path.Combine("shots", "01-main_menu.png"), "layout.jsonl", "run.jsonl"];
        List<string> events;
        lock (seen) events = [.. seen];
        foreach (var name in outputs)
        {
            var about = events.Where(e => e.EndsWith(" " + name, StringComparison.Ordinal)).ToList();
            Assert.True(about.SequenceEqual([$"renamed-to {name}"]), $"{name}: {string.Join(", ", about)}");
        }
        // Nothing else is left beside them: the temporaries were the files renamed.
        Assert.Equal(outputs.Order(), Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order());
        Assert.Equal(60, File.ReadLines(Path.Combine(folder, "run.jsonl")).Count());
        Assert.True(PngImage.Load(Path.Combine(folder, "last.png")).DistinctColours() > 50);
    }

    [Fact]
    public void The_data_folder_variable_holds_the_preferences_and_a_bounded_developer_log_and_the_home_folder_stays_untouched()
    {
        string data = _scratch.CreateSubdirectory("data").FullName, home = _scratch.CreateSubdirectory("home").FullName;
        // The log of earlier runs, past its limit: it becomes the older file, and this run's starts anew.
        string log = Path.Combine(data, "developer.log");
        File.WriteAllText(log, string.Concat(Enumerable.Repeat("12:00:00.000 [info] an earlier run\n", 40_000)));
        long earlier = new FileInfo(log).Length;

        using var game = GameProcess.Start(_display.Name, new Dictionary<string, string?>
        {
            [GameProcess.DataFolderVariable] = data, ["HOME"] = home, ["XDG_DATA_HOME"] = Path.Combine(home, ".local", "share"),
        }, "--scene", "anasayfaa", "--frames", "10", "--fixed-dt", "0.016667", "--hidden-window");
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, game.StandardError);

        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(home, "*", SearchOption.AllDirectories), e => e.Contains("CargoHauler"));
        Assert.True(File.Exists(Path.Combine(data, "preferences.json")), string.Join(", ", Directory.GetFiles(data)));
        Assert.Equal(earlier, new FileInfo(log + ".1").Length);
        Assert.InRange(new FileInfo(log).Length, 1, 64 * 1024);
        Assert.DoesNotContain("an earlier run", File.ReadAllText(log));
    }
}
