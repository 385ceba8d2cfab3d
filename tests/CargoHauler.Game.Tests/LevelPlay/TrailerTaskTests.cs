using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>A trailer level whose marker under the kingpin could be removed by the truck, or does not count as a
/// target, would be won without the trailer: such a scene does not load, and says which field is wrong.</summary>
public sealed class TrailerTaskTests
{
    [Theory]
    [InlineData("Kingpin Marker", "gec", null)]
    [InlineData("gec kingpin", "gec", "has \"gec\" in its name")]
    [InlineData("Kingpin Marker", "Untagged", "must carry the tag \"gec\"")]
    public void The_marker_under_the_kingpin_counts_and_cannot_be_driven_off(string name, string tag, string? problem)
    {
        var folder = Directory.CreateTempSubdirectory("cargohauler-trailer-task-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "task.json"), $$"""
                { "objects": [
                  { "name": "{{name}}", "tag": "{{tag}}" },
                  { "name": "Bays", "active": false },
                  { "name": "Task", "components": [ { "type": "TrailerTask", "kingpinTarget": "{{name}}", "parkingTargets": "Bays" } ] }
                ] }
                """);
            using var host = new HeadlessHost(new JsonSceneSource(folder.FullName, GameSetup.ComponentAssemblies), configure: GameSetup.Configure);
            if (problem is null) host.Start("task");
            else
            {
                var e = Assert.Throws<SceneLoadException>(() => host.Start("task"));
                Assert.Contains("component TrailerTask, field 'kingpinTarget'", e.Message);
                Assert.Contains(problem, e.Message);
            }
        }
        finally { folder.Delete(recursive: true); }
    }
}
