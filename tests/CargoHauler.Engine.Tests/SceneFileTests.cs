/*
 * Checks how JSON scene files become live scenes, and how loading fails, by writing real files to
 * a temporary folder and starting a headless game on them. A test writes its scenes and prefabs
 * with Write, gets a host from Host, starts a scene by its name without extension, then inspects
 * the objects or the SceneLoadException. The files must be on disk before the start. Probe is the
 * target component: its fields cover the kinds of value a scene can set, and their names are the
 * JSON keys the tests use.
 */
using System.Numerics;
using CargoHauler.Engine.Headless;

namespace CargoHauler.Engine.Tests;

/// <summary>Scene files: building by type and field name, references, prefabs, and errors that name file, object and field.</summary>
public sealed class SceneFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives each case its
    /// own folder and cases cannot see one another's "s.json" or "bad.json".
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "ch-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        // Host passes only the scenes folder to the source, so prefabs have to be found in this
        // sibling folder; moving or renaming it breaks the prefab tests.
        Directory.CreateDirectory(Path.Combine(_root, "prefabs"));
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    public enum Mood { Calm, Angry }

    /// <summary>
    /// Not a component, just a plain class, so it shows that list elements are built from nested
    /// JSON objects. A wrong key inside one is reported with its index, as in 'pairs[0].c'.
    /// </summary>
    public sealed class Pair { public int a; public string b = ""; }

    /// <summary>
    /// Types and fields are matched by name from the JSON texts, so renaming a field here must be
    /// repeated in those texts and in the expected error messages. The engine sees this class
    /// because Host passes this assembly to the scene source.
    /// </summary>
    public sealed class Probe : Component
    {
        /// <summary>
        /// Seven rather than zero, so that a field left out of the JSON can be told from one set to
        /// zero: object B omits count and must still read 7.
        /// </summary>
        public int count = 7;
        public float speed;
        public bool flag;
        public string label = "";
        public Mood mood;
        public Vector3 offset;
        public Color tint;
        public RectF rect;
        public SceneObject? target;
        /// <summary>
        /// The JSON gives an object's name here too, but the field's type makes the loader take the
        /// Probe on that object instead of the object itself.
        /// </summary>
        public Probe? other;
        public PixelTexture? texture;
        public List<Pair> pairs = new();
        public int[] numbers = [];
        public ValueCurve? curve;
    }

    void Write(string folder, string name, string json) => File.WriteAllText(Path.Combine(_root, folder, name + ".json"), json);

    /// <summary>
    /// Both prefabs are faulty on purpose: "two" has two root objects and "numbered" has a number
    /// for a name. They are written for every broken-scene case, but only the cases that name them
    /// in "prefab" expect their errors.
    /// </summary>
    void WritePrefabs()
    {
        Write("prefabs", "two", """{ "objects": [ { "name": "X" }, { "name": "Y" } ] }""");
        Write("prefabs", "numbered", """{ "objects": [ { "name": 7 } ] }""");
    }

    /// <summary>
    /// The host is returned unstarted, so a test can start it and expect success, or call
    /// Game.Start itself and catch the exception. The caller disposes it. "Dot" is registered here
    /// so that a texture field has one name that resolves; "Nothing" in the broken scenes has none.
    /// </summary>
    HeadlessHost Host() => new(new JsonSceneSource(Path.Combine(_root, "scenes"), [typeof(Component).Assembly, typeof(SceneFileTests).Assembly]),
        configure: g => g.Textures.Register(new PixelTexture("Dot", 2, 2)));

    [Fact]
    public void Builds_objects_fields_and_references_by_name()
    {
        // A refers to B before B is declared, and B is inactive. References can therefore be
        // resolved only once the objects exist, and must reach inactive ones as well.
        Write("scenes", "s", """
        { "objects": [
          { "name": "A", "tag": "gec", "position": [1, 2, 3], "rotation": [0, 90, 0], "components": [
            { "type": "Probe", "count": 3, "speed": 2.5, "flag": true, "label": "hi", "mood": "Angry", "offset": [1, 0, -1],
              "tint": "#FF000080", "rect": [1, 2, 3, 4], "target": "B", "other": "B", "texture": "Dot",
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
        // The last two hex digits are alpha: 0x80 is 128, and 128 / 255 is about 0.502, which
        // equals 0.5 when rounded to two decimals.
        Assert.Equal(0.5f, p.tint.A, 2);
        Assert.Equal(new RectF(1, 2, 3, 4), p.rect);
        Assert.Equal("B", p.target!.Name);
        Assert.Same(p.target.GetComponent<Probe>(), p.other);
        Assert.Equal("Dot", p.texture!.Name);
        Assert.Equal("x", Assert.Single(p.pairs).b);
        Assert.Equal([4, 5], p.numbers);
        // Halfway between the keys (0, 17) and (1, 19) the value is 17 + 0.5 * 2 = 18.
        Assert.Equal(18f, p.curve!.Evaluate(0.5f));
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(1, scenes.CountWithTag("gec"));

        // Find skips inactive objects, as the null result below shows, so B and its child C have
        // to be fetched with the lookup that includes them.
        var b = scenes.FindIncludingInactive("B")!;
        Assert.Same(a, b.Parent);
        Assert.False(b.ActiveSelf);
        Assert.Null(scenes.Find("B"));
        Assert.False(b.GetComponent<Probe>()!.Enabled);
        Assert.Same(b, scenes.FindIncludingInactive("C")!.Parent);
        Assert.Equal(7, b.GetComponent<Probe>()!.count);
    }

    /// <summary>
    /// Values are layered: first the prefab's own, then the instance entry's name, position and
    /// added components, then the overrides by object, component and field. Whatever a layer leaves
    /// out keeps its value from the layer below.
    /// </summary>
    [Fact]
    public void A_prefab_instance_is_the_prefab_root_with_the_entry_on_top()
    {
        Write("prefabs", "crate", """
        { "objects": [ { "name": "Crate", "tag": "cargo", "position": [1, 0, 0], "components": [ { "type": "Probe", "count": 1 } ],
                         "children": [ { "name": "Lid", "components": [ { "type": "Probe", "count": 2 } ] } ] } ] }
        """);
        // The prefab's clip planes alone are unusable; the instance's override makes them usable.
        Write("prefabs", "view", """{ "objects": [ { "name": "View", "components": [ { "type": "Camera", "near": 2000 } ] } ] }""");
        // Overrides find the root by its name in the instance, so the first entry uses "Crate A",
        // not the prefab's "Crate". The child keeps the name "Lid", and the third entry gives no
        // name, so its root is still "View".
        Write("scenes", "s", """
        { "objects": [
          { "name": "Crate A", "prefab": "crate", "position": [5, 0, 0], "components": [ { "type": "HookSpy" } ],
            "overrides": { "Crate A": { "Probe": { "count": 9 } }, "Lid": { "Probe": { "label": "lid" } } } },
          { "prefab": "crate", "name": "Crate B" },
          { "prefab": "view", "overrides": { "View": { "Camera": { "far": 5000 } } } }
        ] }
        """);
        using var host = Host().Start("s");
        var scenes = host.Game.Scenes;
        var a = scenes.Find("Crate A")!;
        // The tag comes from the prefab, count goes from 1 to 9 through the override, and the
        // entry's position replaces [1, 0, 0] instead of being added to it, which would give x =
        // 6.
        Assert.Equal(("cargo", 9, new Vector3(5, 0, 0)), (a.Tag, a.GetComponent<Probe>()!.count, a.Transform.Position));
        Assert.NotNull(a.GetComponent<HookSpy>());
        var lid = a.FindChild("Lid")!.GetComponent<Probe>()!;
        // Only label is overridden on the lid, so count must still be the prefab's 2.
        Assert.Equal((2, "lid"), (lid.count, lid.label));
        // The second instance of the same prefab keeps count 1 and x = 1, which shows that the
        // first one's overrides did not leak into the prefab.
        var b = scenes.Find("Crate B")!;
        Assert.Equal((1, new Vector3(1, 0, 0)), (b.GetComponent<Probe>()!.count, b.Transform.Position));
        Assert.Equal(2, scenes.CountWithTag("cargo"));
        var view = scenes.Find("View")!.GetComponent<Camera>()!;
        Assert.Equal((2000f, 5000f), (view.near, view.far));
    }

    /// <summary>
    /// Pairs of a scene text and a fragment its error message must contain. 1e39 is beyond a
    /// float's largest value, about 3.4e38, and 1e400 is beyond a double's too, while the scale
    /// 1e30 fits a float and fails only on the 100000 limit. Mood has the values 0 and 1, so 2 and
    /// "-1" match neither. The last row opens 2 levels outside and 2 for each of its 40 children,
    /// 82 in total against the limit of 64.
    /// </summary>
    public static TheoryData<string, string> BrokenScenes => new()
    {
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "object 'A', component Nope, field 'type'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "cuont": 1 } ] } ] }""", "object 'A', component Probe, field 'cuont'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "count": "three" } ] } ] }""", "field 'count': must be a whole number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "target": "Ghost" } ] } ] }""", "field 'target': refers to an object 'Ghost'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "texture": "Nothing" } ] } ] }""", "field 'texture': there is no texture named 'Nothing'" },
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
        // Values of the wrong kind where the loader reads a name or a text itself.
        { """{ "objects": [ { "name": "A", "prefab": 5 } ] }""", "object 'A', field 'prefab': must be a prefab name" },
        { """{ "objects": [ { "prefab": ["crate"] } ] }""", "objects[0], field 'prefab': must be a prefab name" },
        { """{ "objects": [ { "name": "A", "tag": 3 } ] }""", "object 'A', field 'tag': must be a text" },
        { """{ "objects": [ { "name": "A", "parent": { "name": "B" } } ] }""", "object 'A', field 'parent': must be a text" },
        { """{ "objects": [ { "name": "A" }, { "name": 12 } ] }""", "objects[1], field 'name': must be a text" },
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B" }, { "name": null } ] } ] }""", "object 'A', children[1], field 'name': must be a text" },
        { """{ "objects": [ { "name": "A", "children": [ { } ] } ] }""", "object 'A', children[0]: the object has no \"name\"" },
        { """{ "objects": [ { "name": "A", "prefab": "numbered" } ] }""", "numbered.json: objects[0], field 'name': must be a text (used by" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "label": null } ] } ] }""", "field 'label': cannot be null" },
        // Numbers a float cannot hold, and enum values by a number that is none of them.
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "speed": 1e39 } ] } ] }""", "field 'speed': 1e39 is too large a number" },
        { """{ "objects": [ { "name": "A", "position": [0, -1e400, 0] } ] }""", "object 'A', field 'position': -1e400 is too large a number" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "curve": [[0, 1], [1, 1e39]] } ] } ] }""", "field 'curve': 1e39 is too large" },
        { """{ "objects": [ { "name": "A", "scale": [1, 1e30, 1] } ] }""", "object 'A', field 'scale': must be at most 100000 on every axis" },
        { """{ "objects": [ { "name": "A", "scale": [1, -1, 1] } ] }""", "object 'A', field 'scale': must be above 0 on every axis" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "mood": 2 } ] } ] }""", "field 'mood': must be one of Calm, Angry" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "mood": "-1" } ] } ] }""", "field 'mood': must be one of Calm, Angry" },
        // Settings the components refuse.
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fieldOfView": 0 } ] } ] }""", "component Camera, field 'fieldOfView'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fieldOfView": 180 } ] } ] }""", "component Camera, field 'fieldOfView'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "near": 0 } ] } ] }""", "component Camera, field 'near'" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "near": 5, "far": 5 } ] } ] }""", "component Camera, field 'far': must be above near" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "MeshRenderer", "size": [1, 0, 1] } ] } ] }""", "component MeshRenderer, field 'size': must be above 0" },
        // The structure of the file.
        { """{ "objects": [ { "name": "A", "overrides": { "A": { "Probe": { "count": 1 } } } } ] }""", "object 'A', field 'overrides': only a prefab instance" },
        { """{ "objects": [ { "name": "A", "parent": "C" }, { "name": "B", "parent": "A" }, { "name": "C", "parent": "B" } ] }""", "field 'parent': the parents go round in a loop" },
        { """{ "objects": [ """ + string.Concat(Enumerable.Repeat("""{ "name": "N", "children": [ """, 40)) + string.Concat(Enumerable.Repeat("] }", 40)) + " ] }",
            "nests arrays and objects deeper than 64 levels" },
    };

    /// <summary>
    /// A load either succeeds or leaves the scene empty: besides the message, the test checks that
    /// no object from the broken file has stayed behind.
    /// </summary>
    [Theory, MemberData(nameof(BrokenScenes))]
    public void A_broken_file_names_file_object_and_field_and_starts_nothing(string json, string expected)
    {
        WritePrefabs();
        Write("scenes", "bad", json);
        using var host = Host();
        var e = Assert.Throws<SceneLoadException>(() => host.Game.Start("bad"));
        // Holds for faults inside a prefab as well: the message starts with the prefab's file but
        // must also name the scene that uses it.
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(expected, e.Message);
        Assert.Empty(host.Game.Scenes.Current.AllObjects);
    }

    /// <summary>
    /// The faults are in the file itself, not in its JSON structure. The load runs on another task
    /// with a limit of 20 seconds, so a loader that blocks on a pipe or reads without end fails the
    /// test instead of hanging the run.
    /// </summary>
    [Theory]
    [InlineData("scene folder", "bad.json: cannot be read: it is a directory, not a file")]
    [InlineData("prefab folder", "crate.json: cannot be read: it is a directory, not a file (used by")]
    [InlineData("too large", "bad.json: cannot be read: it is 17825792 bytes long, more than the 16777216 a scene file may have")]
    [InlineData("huge and sparse", "bad.json: cannot be read: it is 3221225472 bytes long")]
    [InlineData("endless zeros", "bad.json: cannot be read: it is a device, not a regular file")]
    [InlineData("endless noise", "bad.json: cannot be read: it is a device, not a regular file")]
    [InlineData("scene pipe", "bad.json: cannot be read: it is a named pipe, not a regular file")]
    [InlineData("prefab pipe", "crate.json: cannot be read: it is a named pipe, not a regular file (used by")]
    [InlineData("not UTF-8", "bad.json: not valid JSON")]
    public async Task A_file_that_cannot_be_read_fails_the_scene_at_once_naming_the_file_and_why(string fault, string expected)
    {
        // The "or"s belong to the pattern after "is", so the Windows check applies to the whole
        // list. Device files and named pipes are needed for these four, so on Windows they return
        // early and count as passed.
        if (OperatingSystem.IsWindows() && fault is "endless zeros" or "endless noise" or "scene pipe" or "prefab pipe") return;
        string scene = Path.Combine(_root, "scenes", "bad.json");
        string prefab = Path.Combine(_root, "prefabs", "crate.json");
        // A sound scene whose only trouble is the prefab it names, so the error has to come from
        // reading crate.json.
        void UsePrefab() => Write("scenes", "bad", """{ "objects": [ { "name": "A", "prefab": "crate" } ] }""");
        switch (fault)
        {
            case "scene folder": Directory.CreateDirectory(scene); break;
            case "prefab folder": Directory.CreateDirectory(prefab); UsePrefab(); break;
            // 17 << 20 is 17825792 bytes, one mebibyte over the limit of 16 << 20 = 16777216.
            // SetLength gives the file its size without writing any content.
            case "too large": using (var f = File.Create(scene)) f.SetLength(17 << 20); break;
            // 3L << 30 is 3221225472, more than an int can hold, so the size must be handled as a
            // long. The L suffix matters: as an int the shift would give a negative length and
            // SetLength would throw.
            case "huge and sparse": using (var f = File.Create(scene)) f.SetLength(3L << 30); break;
            // The path is a link, so the loader has to judge what the link leads to; the link
            // itself would not look like a device.
            case "endless zeros": File.CreateSymbolicLink(scene, "/dev/zero"); break;
            case "endless noise": File.CreateSymbolicLink(scene, "/dev/urandom"); break;
            case "scene pipe": Assert.Equal(0, TestKit.MakeFifo(scene)); break;
            case "prefab pipe": Assert.Equal(0, TestKit.MakeFifo(prefab)); UsePrefab(); break;
            // 0xC3 opens a two-byte UTF-8 sequence and needs a following byte from 0x80 to 0xBF.
            // 0x28 is outside that range, so the name is malformed although the JSON around it is
            // well formed.
            case "not UTF-8": File.WriteAllBytes(scene, [.. "{ \"objects\": [ { \"name\": \""u8, 0xC3, 0x28, .. "\" } ] }"u8]); break;
        }
        using var host = Host();
        // Something there by that name is a scene that fails, not a scene that is missing.
        Assert.True(host.Game.Scenes.Source!.Exists("bad"));
        // A pipe that nobody writes to would hold a reader for ever, and an endless file would fill the memory.
        var e = await Task.Run(() => Assert.Throws<SceneLoadException>(() => host.Game.Start("bad"))).WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Contains(expected, e.Message);
        Assert.Empty(host.Game.Scenes.Current.AllObjects);
    }

    /// <summary>
    /// Covers two rules: children keep file order whether they are nested or name their parent, and
    /// a hierarchy's depth is not limited by the stack. The chain uses "parent" because nested
    /// "children" would hit the limit of 64 JSON levels.
    /// </summary>
    [Fact]
    public void Objects_go_under_the_parents_they_name_in_file_order_however_long_the_chain()
    {
        // Each link names the next object as its parent, so the chain is declared from its far end.
        const int chain = 20_000;
        var objects = new List<string>
        {
            """{ "name": "Root", "children": [ { "name": "Kid1" } ] }""",
            """{ "name": "Kid2", "parent": "Root" }""",
            """{ "name": "Kid3", "parent": "Root" }""",
        };
        // C0 names C1, C1 names C2, and so on up to C19999, which names no parent and is the root.
        // Nearly every link thus refers to an object declared after it.
        for (int i = 0; i < chain; i++)
            objects.Add(i + 1 < chain ? $$"""{ "name": "C{{i}}", "parent": "C{{i + 1}}" }""" : $$"""{ "name": "C{{i}}" }""");
        Write("scenes", "s", $$"""{ "objects": [ {{string.Join(",\n", objects)}} ] }""");

        using var host = Host();
        // A small stack: the loader must not use one frame per level of the hierarchy.
        Exception? failure = null;
        // An exception that escapes a thread ends the whole process, so it is caught and handed
        // over in failure. A stack overflow cannot be caught and would end the test run.
        var loader = new Thread(() => { try { host.Start("s"); } catch (Exception e) { failure = e; } }, 256 * 1024);
        loader.Start();
        // Join must come before failure or the scene is read, as the loader thread writes both.
        loader.Join();
        Assert.Null(failure);

        var scenes = host.Game.Scenes;
        // Kid1 is nested in Root while Kid2 and Kid3 join by name, yet the three must stand in
        // file order.
        Assert.Equal(["Kid1", "Kid2", "Kid3"], scenes.Find("Root")!.Transform.Children.Select(t => t.Object.Name));
        var links = scenes.Current.Objects.Where(o => o.Name.StartsWith('C')).ToList();
        // Relies on Objects listing the links in file order, so that links[i + 1] is the parent
        // which links[i] named.
        Assert.All(links.SkipLast(1), (o, i) => Assert.Same(links[i + 1], o.Parent));
        Assert.Null(links[^1].Parent);
        // Taken apart from the top, so ending the game does not walk the whole chain at once.
        for (int i = links.Count - 2; i >= 0; i--) links[i].Transform.SetParent(null, keepWorld: false);
    }

    /// <summary>
    /// Game.Start throws on a broken scene, but a request made while the game runs must not:
    /// neither Request nor Frame may throw here, the error goes to the log, and the old scene stays
    /// current with its objects.
    /// </summary>
    [Fact]
    public void A_broken_scene_requested_at_run_time_leaves_the_running_scene_in_place()
    {
        Write("scenes", "good", """{ "objects": [ { "name": "Keep" } ] }""");
        // count is an int, so 1.5 is refused instead of being rounded.
        Write("scenes", "bad", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "count": 1.5 } ] } ] }""");
        using var host = Host().Start("good");
        host.Game.Scenes.Request("bad");
        host.Frame();
        Assert.Equal("good", host.Game.Scenes.CurrentName);
        Assert.NotNull(host.Game.Scenes.Find("Keep"));
        Assert.Contains(host.Log.Lines, l => l.Contains("bad.json") && l.Contains("field 'count'"));
    }

    /// <summary>
    /// The name becomes part of a file path, so "../secret" would lead out of the scenes folder and
    /// "a/b" into a subfolder. The message must be about the name, not about a file that was not
    /// found.
    /// </summary>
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
