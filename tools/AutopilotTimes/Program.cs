using System.Globalization;
using CargoHauler.AutopilotTimes;
using CargoHauler.Game.LevelPlay;

// Drives levels headless with the autopilot and prints, for each, one line: "level_N won|lost SECONDS s".
// tools/build_levels.py --record runs it and writes the times into the level sources.
var levels = args.Length == 0 ? Enumerable.Range(1, GameManager.LevelCount).ToList() : new List<int>();
foreach (var a in args)
{
    if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > GameManager.LevelCount)
    {
        Console.Error.WriteLine($"{a}: not a level number (1 to {GameManager.LevelCount}). Usage: AutopilotTimes [LEVEL ...]");
        return 2;
    }
    levels.Add(n);
}

var scenes = AutopilotTrial.Scenes();
var results = new string[levels.Count];
Parallel.For(0, levels.Count, i =>
{
    var (host, level) = AutopilotTrial.Start(scenes, levels[i]);
    using var _ = host;
    double seconds = AutopilotTrial.RunToEnd(host, level);
    bool won = level.Stars > 0;
    results[i] = string.Create(CultureInfo.InvariantCulture, $"{LevelScenes.Level(levels[i])} {(won ? "won" : "lost")} {seconds:F3} s");
});
foreach (var line in results) Console.WriteLine(line);
return results.All(r => r.Contains(" won ", StringComparison.Ordinal)) ? 0 : 1;
