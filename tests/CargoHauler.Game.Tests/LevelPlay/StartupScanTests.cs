/*
 * Fills a temporary folder with scene and prefab files that would block or never end when read,
 * then asks SceneTextures.Named for the textures of those scenes. One ordinary scene among them
 * shows that the scan still gives its result.
 */
using CargoHauler.Engine;

namespace CargoHauler.Game.Tests.LevelPlay;

/// <summary>The start-up scan for the first screens' textures reads the scene files before anything else does: a
/// file there that is no scene (endless, huge, a pipe, a folder) is passed over at once.</summary>
public sealed partial class StartupScanTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("ch-scan-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task Files_that_are_no_scenes_are_passed_over_without_reading_them()
    {
        string scenes = Directory.CreateDirectory(Path.Combine(_root, "scenes")).FullName;
        string prefabs = Directory.CreateDirectory(Path.Combine(_root, "prefabs")).FullName;
        File.CreateSymbolicLink(Path.Combine(scenes, "zeros.json"), "/dev/zero");
        File.CreateSymbolicLink(Path.Combine(scenes, "noise.json"), "/dev/urandom");
        // The long literal matters: 3 << 30 as an int overflows to a negative length, while 3L <<
        // 30 is 3,221,225,472 bytes.
        using (var f = File.Create(Path.Combine(scenes, "sparse.json"))) f.SetLength(3L << 30);
        // Opening a pipe to read it blocks while it has no writer. The mode is octal 666, and
        // mkfifo returns 0 on success.
        Assert.Equal(0, MakeFifo(Path.Combine(scenes, "pipe.json"), 0b110_110_110));
        Directory.CreateDirectory(Path.Combine(scenes, "folder.json"));
        // The good scene's object A names this pipe as its prefab.
        Assert.Equal(0, MakeFifo(Path.Combine(prefabs, "stuck.json"), 0b110_110_110));
        File.WriteAllText(Path.Combine(scenes, "good.json"),
            """{ "objects": [ { "name": "A", "prefab": "stuck" }, { "name": "B", "components": [ { "type": "ScreenTexture", "texture": "Dot" } ] } ] }""");

        var textures = new TextureRegistry();
        textures.Register(new PixelTexture("Dot", 2, 2));
        // A blocked read would hold its thread, so the scan runs on another one and the wait ends
        // with a TimeoutException.
        var found = await Task.Run(() => SceneTextures.Named(_root, textures, "zeros", "noise", "sparse", "pipe", "folder", "good"))
            .WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(["Dot"], found);
    }

    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);
}
