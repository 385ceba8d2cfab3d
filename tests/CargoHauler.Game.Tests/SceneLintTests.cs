namespace CargoHauler.Game.Tests;

/// <summary>Every scene file in the content folder builds and runs a few frames.</summary>
public sealed class SceneLintTests
{
    public static TheoryData<string> SceneNames()
    {
        var data = new TheoryData<string>();
        foreach (var n in TestContent.Scenes().SceneNames) data.Add(n);
        return data;
    }

    [Theory, MemberData(nameof(SceneNames))]
    public void Scene_file_loads_and_runs(string name)
    {
        using var host = TestContent.Host().Start(name);
        host.Frames(3);
        Assert.Null(host.Game.Scenes.LastLoadError);
    }
}
