/*
 * Checks the file handling behind the game's data: how AppPaths picks the data folder, how DevLog
 * rolls its file over at a size limit, and how WholeFile swaps in finished content. The file tests
 * work on real files in a temporary folder made for each test case. They inspect both the contents
 * and the list of names left behind, since a stray file would also be a failure.
 */
namespace CargoHauler.Engine.Tests;

/// <summary>The files the game keeps and writes: where its data folder is, the developer log kept bounded, and
/// output files that a reader only ever finds whole.</summary>
public sealed class DataFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("ch-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("/tmp/own-data", "/xdg", "/tmp/own-data")]
    [InlineData("/tmp/own-data", null, "/tmp/own-data")]
    [InlineData("", "/xdg", "/xdg/CargoHauler")]
    [InlineData(null, "/xdg", "/xdg/CargoHauler")]
    public void The_data_folder_variable_names_the_folder_itself_and_otherwise_the_system_place_is_used(string? own, string? xdg, string expected)
    {
        // The lookup is passed in as a function, so the cases never touch the environment of the
        // test process, which other tests share.
        string? Variable(string name) => name switch { AppPaths.DataFolderVariable => own, "XDG_DATA_HOME" => xdg, _ => null };
        Assert.Equal(expected, AppPaths.DataFolderFrom(Variable));
    }

    [Fact]
    public void A_long_run_keeps_the_log_file_and_one_older_file_each_under_the_limit_with_the_newest_lines()
    {
        string path = Path.Combine(_dir, "developer.log");
        const int limit = 4096;
        // The log is disposed before the files are examined, so that the checks see all that was
        // written.
        using (var log = new DevLog(path, toStandardError: false, maxFileBytes: limit))
            for (int i = 0; i < 2000; i++) log.Info($"line {i}");

        Assert.Equal(["developer.log", "developer.log.1"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        // Each stops at the first line that reaches the limit.
        Assert.InRange(new FileInfo(path).Length, 1, limit + 64);
        // The older file was set aside for having reached the limit, so it can't be shorter than
        // that; 64 bytes leave room for the line that crossed it.
        Assert.InRange(new FileInfo(DevLog.OlderFile(path)).Length, limit, limit + 64);
        Assert.EndsWith("[info] line 1999", File.ReadLines(path).Last());
        // The older file holds the lines just before the newest ones.
        int lastOlder = int.Parse(File.ReadLines(DevLog.OlderFile(path)).Last().Split(' ')[^1]);
        int firstNewest = int.Parse(File.ReadLines(path).First().Split(' ')[^1]);
        // Consecutive numbers across the two files show that no line was lost or written twice at
        // the rollover.
        Assert.Equal(lastOlder + 1, firstNewest);
    }

    [Fact]
    public void A_log_file_that_earlier_runs_filled_is_set_aside_at_the_start_replacing_the_older_one()
    {
        string path = Path.Combine(_dir, "developer.log");
        File.WriteAllText(DevLog.OlderFile(path), "the oldest run\n");
        // 5001 bytes are already over the limit of 4096, so the new run must begin with an empty
        // file.
        File.WriteAllText(path, new string('x', 5000) + "\n");
        using (var log = new DevLog(path, toStandardError: false, maxFileBytes: 4096)) log.Info("a new run");

        Assert.StartsWith("xxxx", File.ReadAllText(DevLog.OlderFile(path)));
        Assert.EndsWith("[info] a new run", File.ReadAllText(path).TrimEnd());
        Assert.Single(File.ReadLines(path));
    }

    [Fact]
    public void A_file_written_whole_replaces_the_old_one_at_once_through_a_link_and_a_failed_write_keeps_the_old()
    {
        string real = Path.Combine(_dir, "real.txt"), link = Path.Combine(_dir, "link.txt");
        File.WriteAllText(real, "old");
        File.CreateSymbolicLink(link, real);
        var seen = new List<string>();

        WholeFile.Write(link, file =>
        {
            file.Write("ne"u8);
            seen.Add(File.ReadAllText(real)); // half written: the file still holds the old text
            file.Write("w"u8);
        });
        Assert.Equal(["old"], seen);
        Assert.Equal("new", File.ReadAllText(real));
        // The target of the link was replaced and the link itself is still a link, not a plain
        // file put in its place.
        Assert.NotNull(new FileInfo(link).LinkTarget);

        Assert.Throws<IOException>(() => WholeFile.Write(real, file => { file.Write("partial"u8); throw new IOException("disk full"); }));
        Assert.Equal("new", File.ReadAllText(real));
        // Neither the successful write nor the failed one may leave a temporary file in the
        // folder.
        Assert.Equal(["link.txt", "real.txt"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }
}
