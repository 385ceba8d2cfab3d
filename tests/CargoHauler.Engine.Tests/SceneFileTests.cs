using System.Numerics;
using CargoHauler.Engine;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>Scene files: building by type and field name, references, prefabs, and errors that name file, object and field.</summary>
public sealed class SceneFileTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "ch-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public enum Mood { Calm, Angry }

    public sealed class Pair { public int a; public string b = ""; }

    public sealed class Probe : Component
    {
        public int count = 7;
        public float speed;
        public bool flag;
        public string label = "";
        public Mood mood;
        public Vector3 offset;
        public Color tint;
        public RectF rect;
        public SceneObject? target;
        public Probe? other;
        public Picture? picture;
        public List<Pair> pairs = new();
        public int[] numbers = [];
        public ValueCurve? curve;
    }

    void Write(string folder, string name, string json) => File.WriteAllText(Path.Combine(_root, folder, name + ".json"), json);

    void WriteTwoRootPrefab() => Write("prefabs", "two", """{ "objects": [ { "name": "X" }, { "name": "Y" } ] }""");

    HeadlessHost Host() => new(new JsonSceneSource(Path.Combine(_root, "scenes"), [typeof(Component).Assembly, typeof(SceneFileTests).Assembly]),
        configure: g => g.Pictures.Register(new Picture("Dot", 2, 2)));

    [Fact]
    public void Builds_objects_fields_and_references_by_name()
    {
        Write("scenes", "s", """
        { "objects": [
          { "name": "A", "tag": "gec", "position": [1, 2, 3], "rotation": [0, 90, 0], "components": [
            { "type": "Probe", "count": 3, "speed": 2.5, "flag": true, "label": "hi", "mood": "Angry", "offset": [1, 0, -1],
              "tint": "#FF000080", "rect": [1, 2, 3, 4], "target": "B", "other": "B", "picture": "Dot",
              "pairs": [ { "a": 1, "b": "x" } ], "numbers": [4, 5], "curve": [[0, 17], [1, 19]] } ] },
          { "name": "B", "parent": "A", "active": false, "components": [ { "type": "Probe", "enabled": false } ],
            "children": [ { "name": "C" } ] }
        ] }
        """);
        using var host = Host().Start("s");
        var scenes = host.Game.Scenes;
        var a = scenes.Find("A")!;
        var p = a.GetComponent<Probe>()!;
        Assert.Equal((3, 2.5f, true, "hi", Mood.Angry), (p.count, p.speed, p.flag, p.label, p.mood));
        Assert.Equal(new Vector3(1, 0, -1), p.offset);
        Assert.Equal(0.5f, p.tint.A, 2);
        Assert.Equal(new RectF(1, 2, 3, 4), p.rect);
        Assert.Equal("B", p.target!.Name);
        Assert.Same(p.target.GetComponent<Probe>(), p.other);
        Assert.Equal("Dot", p.picture!.Name);
        Assert.Equal("x", Assert.Single(p.pairs).b);
        Assert.Equal([4, 5], p.numbers);
        Assert.Equal(18f, p.curve!.Evaluate(0.5f));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(1, scenes.CountWithTag("gec"));

        var b = scenes.FindIncludingInactive("B")!;
        Assert.Same(a, b.Parent);
        Assert.False(b.ActiveSelf);
        Assert.Null(scenes.Find("B"));
        Assert.False(b.GetComponent<Probe>()!.Enabled);
        Assert.Same(b, scenes.FindIncludingInactive("C")!.Parent);
        Assert.Equal(7, b.GetComponent<Probe>()!.count);
    }

    [Fact]
    public void A_prefab_instance_is_the_prefab_root_with_the_entry_on_top()
    {
        Write("prefabs", "crate", """
        { "objects": [ { "name": "Crate", "tag": "cargo", "position": [1, 0, 0], "components": [ { "type": "Probe", "count": 1 } ],
                         "children": [ { "name": "Lid", "components": [ { "type": "Probe", "count": 2 } ] } ] } ] }
        """);
        Write("scenes", "s", """
        { "objects": [
          { "name": "Crate A", "prefab": "crate", "position": [5, 0, 0], "components": [ { "type": "HookSpy" } ],
            "overrides": { "Crate A": { "Probe": { "count": 9 } }, "Lid": { "Probe": { "label": "lid" } } } },
          { "prefab": "crate", "name": "Crate B" }
        ] }
        """);
        using var host = Host().Start("s");
        var scenes = host.Game.Scenes;
        var a = scenes.Find("Crate A")!;
        Assert.Equal(("cargo", 9, new Vector3(5, 0, 0)), (a.Tag, a.GetComponent<Probe>()!.count, a.Transform.Position));
        Assert.NotNull(a.GetComponent<HookSpy>());
        var lid = a.FindChild("Lid")!.GetComponent<Probe>()!;
        Assert.Equal((2, "lid"), (lid.count, lid.label));
        var b = scenes.Find("Crate B")!;
        Assert.Equal((1, new Vector3(1, 0, 0)), (b.GetComponent<Probe>()!.count, b.Transform.Position));
        Assert.Equal(2, scenes.CountWithTag("cargo"));
    }

    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "object 'A', component Nope, field 'type'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "cuont": 1 } ] } ] }""", "object 'A', component Probe, field 'cuont'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "count": "three" } ] } ] }""", "field 'count': must be a whole number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "target": "Ghost" } ] } ] }""", "field 'target': refers to an object 'Ghost'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "picture": "Nothing" } ] } ] }""", "field 'picture': there is no picture named 'Nothing'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "mood": "Sad" } ] } ] }""", "field 'mood': must be one of Calm, Angry" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "pairs": [ { "c": 1 } ] } ] } ] }""", "field 'pairs[0].c'" },
        { """{ "objects": [ { "name": "A" }, { "name": "A" }, { "name": "B", "components": [ { "type": "Probe", "target": "A" } ] } ] }""", "2 objects have that name" },
        { """{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "object 'A', field 'position'" },
        { """{ "objects": [ { "name": "A", "parent": "A" } ] }""", "field 'parent'" },
        { """{ "objects": [ { "name": "A", "prefab": "missing" } ] }""", "there is no prefab 'missing'" },
        { """{ "objects": [ { "name": "A", "prefab": "two" } ] }""", "two.json: a prefab must hold an \"objects\" array with exactly one root object" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe" ] } ] }""", "not valid JSON at line" },
        { """{ "things": [] }""", "\"objects\" array" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "mesh": "cube" } ] } ] }""", "component MeshRenderer, field 'mesh': there is no mesh named 'cube'" },
    };

    [Theory, MemberData(nameof(BrokenScenes))]
    public void A_broken_file_names_file_object_and_field_and_starts_nothing(string json, string expected)
    {
        WriteTwoRootPrefab();
        Write("scenes", "bad", json);
        using var host = Host();
        var e = Assert.Throws<SceneLoadException>(() => host.Game.Start("bad"));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Empty(host.Game.Scenes.Current.AllObjects);
    }

    [Fact]
    public void A_broken_scene_requested_at_run_time_leaves_the_running_scene_in_place()
    {
        Write("scenes", "good", """{ "objects": [ { "name": "Keep" } ] }""");
        Write("scenes", "bad", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "count": 1.5 } ] } ] }""");
        using var host = Host().Start("good");
        host.Game.Scenes.Request("bad");
        host.Frame();
        Assert.Equal("good", host.Game.Scenes.CurrentName);
        Assert.NotNull(host.Game.Scenes.Find("Keep"));
        Assert.Contains(host.Log.Lines, l => l.Contains("bad.json") && l.Contains("field 'count'"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/b")]
    [InlineData("")]
    public void Scene_names_that_are_not_plain_names_are_refused(string name)
    {
        using var host = Host();
        var e = Assert.Throws<SceneLoadException>(() => host.Game.Start(name));
        Assert.Contains("not a scene name", e.Message);
    }
}
