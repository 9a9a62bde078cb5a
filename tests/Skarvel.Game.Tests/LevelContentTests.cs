/*
 * Checks that the shipped levels and environments load cleanly, and that damaged files are
 * reported by file, entry and field without disturbing their neighbours. Most fault tests fill a
 * ContentFolder and call Load, which refreshes the static LevelCatalog; only then do they read the
 * catalog or start a LevelFixture, whose scenes take their levels from it. BadLevels derives most
 * of its cases by replacing text in the valid level Good, so such a case differs from a working
 * file in a known place. The last test calls the environment parser directly and expects an
 * exception.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.LevelData;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

public class LevelContentTests
{
    [Fact]
    public void The_shipped_career_and_environments_load_without_errors()
    {
        // The catalog is static and may still hold what another test loaded from its own folder,
        // so it is reset first.
        LevelCatalog.Reset();
        Assert.Empty(LevelCatalog.Errors);
        Assert.True(LevelCatalog.Levels.Count >= 24);
        // A level that failed to load keeps its place in the list as null, so the count alone
        // would not reveal it.
        Assert.All(LevelCatalog.Levels, Assert.NotNull);
        Assert.True(LevelCatalog.Environments.Count >= 4);
        Assert.Equal(LevelCatalog.Levels.Count, LevelCatalog.Levels.Select(l => l!.Name).Distinct().Count());
        // Each environment has its own look and music, and fog both ways.
        Assert.Equal(LevelCatalog.Environments.Count, LevelCatalog.Environments.Select(e => e.Music).Distinct().Count());
        Assert.Contains(LevelCatalog.Environments, e => e.HasFog);
        Assert.Contains(LevelCatalog.Environments, e => !e.HasFog);
        Assert.All(LevelCatalog.Environments, e => Assert.NotEmpty(e.Scenery));
    }

    [Fact]
    public void The_city_windows_face_the_track_and_far_off_are_flat()
    {
        using var rt = new Runtime();
        var city = LevelCatalog.Environments.First(e => e.Scenery.Any(l => l.Kind == "towers"));
        var root = new Entity("city");
        EnvironmentBuilder.Build(city, root);
        // The windows and the lamps' glow share this one mesh. Single fails if the name matches no
        // renderer or several, so the loop can't quietly examine the wrong geometry.
        var lights = root.GetComponentsInChildren<MeshRenderer>().Single(r => r.Mesh!.Name == "scenery lights").Mesh!;
        int towards = 0;
        // Each run of three indices is one triangle.
        for (int i = 0; i < lights.Indices.Length; i += 3)
        {
            Vector3 a = lights.Vertices[lights.Indices[i]], b = lights.Vertices[lights.Indices[i + 1]], c = lights.Vertices[lights.Indices[i + 2]];
            // The lamps' glow along the track is round; the windows are on the buildings behind it.
            if (a.Z < 20f) continue;
            // The winding of the corners decides the side a triangle faces. For a = (0,0), b =
            // (0,1), c = (1,1) at the same z, the edges (0,1,0) and (1,1,0) give the cross product
            // (0,0,-1), which faces the track.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            // Every camera looks from the track's side (-z): a face turned away would never be drawn.
            Assert.True(n.Z < 0.5f, $"a window triangle at {a} faces away from the track");
            // Triangles squarely facing the track are counted. What remains, such as a side face
            // with n.Z = 0, passes the check above but is allowed only nearer than z = 200.
            if (n.Z < -0.99f) towards++;
            else Assert.True(a.Z < 200f, $"a far window at {a} has edges no one can see");
        }
        // Without a minimum count the test would also pass on a mesh with no windows, as the loop
        // would have nothing to object to.
        Assert.True(towards > 2000, $"only {towards} window triangles face the track");
    }

    [Fact]
    public void Together_the_levels_use_every_trigger_action_and_every_prop()
    {
        var levels = LevelCatalog.Levels.Select(l => l!).ToList();
        var components = levels.SelectMany(l => l.AllObjects()).SelectMany(o => o.Components).ToList();
        // Single also requires that each TriggerEvents component in the levels carries exactly one
        // triggerAction value; none or two would throw here.
        var actions = components.Where(c => c.Type == typeof(TriggerEvents))
            .Select(c => (TriggerEvents.TriggerAction)c.Values.Single(v => v.Field.Name == "triggerAction").Value!).ToHashSet();
        // Comparing with the whole enum means that a newly added action fails this test until some
        // level uses it.
        Assert.Equal(Enum.GetValues<TriggerEvents.TriggerAction>().ToHashSet(), actions);

        var kinds = levels.SelectMany(l => l.AllObjects()).Select(o => o.Kind).ToHashSet();
        // This set starts with the components written in the level files. The lines below add
        // those that certain object kinds create by themselves and that the files therefore do not
        // list.
        var used = components.Select(c => c.Type).ToHashSet();
        // Props that the object kinds bring along, and those the files add by name.
        if (kinds.Contains("plank")) used.Add(typeof(OnTriggerOrCollision));
        if (kinds.Contains("balloon")) used.Add(typeof(balloon));
        if (kinds.Contains("plane")) used.Add(typeof(MovePlane));
        if (kinds.Contains("windmill") || kinds.Contains("drone")) used.Add(typeof(rotate));
        if (kinds.Contains("hammer")) used.Add(typeof(ObjectMovements));
        foreach (var t in new[] { typeof(ObjectMovements), typeof(TweenRepeat), typeof(balloon), typeof(rotation), typeof(rotate), typeof(MovePlane),
                     typeof(OnCollisionBehaviour), typeof(Drum), typeof(containers), typeof(path), typeof(DisableCoins), typeof(code1), typeof(revive) })
            Assert.Contains(t, used);
        // The type alone would not show that these two features are used, so the field values are
        // searched: a collision that respawns the player, and a movement that rotates.
        Assert.Contains(components, c => c.Type == typeof(OnTriggerOrCollision) && c.Values.Any(v => v.Field.Name == "respawnPlayer" && (bool)v.Value!));
        Assert.Contains(components, c => c.Type == typeof(ObjectMovements) && c.Values.Any(v => v.Value is ObjectMovements.StartAction.RotationMovement));
    }

    [Fact]
    public void Level_one_is_ridden_with_the_throttle_alone()
    {
        var script = Replay.InputScript.Load(Path.Combine(ContentPaths.Find("replays"), "01.txt"));
        Assert.All(script.Events, e => Assert.Equal(Replay.ScriptControl.Throttle, e.Control));
        // Single returns the only event: the throttle goes down once and is never released in the
        // script.
        Assert.Equal(Replay.ScriptAction.Down, Assert.Single(script.Events).Action);
    }

    /// <summary>
    /// The cases below find their text in here by exact match and name objects by position, so
    /// spacing and order both matter: ground is 0, checkpoint 1, ramp 2, the zone "pit" 3 and the
    /// sign 4.
    /// </summary>
    private const string Good = """
        {
          "name": "Good",
          "tip": "Ride.",
          "start": { "x": 0, "y": 0 },
          "finish": { "x": 100, "y": 0 },
          "objects": [
            { "kind": "ground", "points": [[-10, 0], [60, 0], [120, 0]] },
            { "kind": "checkpoint", "x": 50, "y": 0 },
            { "kind": "ramp", "x": 20, "length": 4, "height": 1 },
            { "kind": "zone", "id": "pit", "x": 80, "y": -3, "size": [6, 2], "look": "spikes", "components": { "TriggerEvents": { "waitTime": 0.2 } } },
            { "kind": "sign", "x": 5, "text": "GO", "tween": { "property": "move", "to": [0, 1, 0], "duration": 1 } }
          ]
        }
        """;

    /// <summary>
    /// The items are joined without a trailing comma: Many(3, i =&gt; $"{i}") gives "0, 1, 2". The
    /// callers add the comma that the surrounding JSON needs.
    /// </summary>
    private static string Many(int n, Func<int, string> item) => string.Join(", ", Enumerable.Range(0, n).Select(item));

    private static object[] Case(string what, string from, string to, string entry, string field)
    {
        // Replace returns the text unchanged when there is no match, and the case would then be a
        // valid level. This check turns such a slip into a clear failure.
        Assert.Contains(from, Good);
        return new object[] { what, Good.Replace(from, to), entry, field };
    }

    /// <summary>
    /// A report names an object by its index, its id in quotes if it has one, and its kind in
    /// parentheses; nested parts follow after dots.
    /// </summary>
    private const string Pit = "objects[3] \"pit\" (zone).components.TriggerEvents";

    /// <summary>What is wrong, the level file, and the entry and field the report must name.</summary>
    public static IEnumerable<object[]> BadLevels() => new[]
    {
        Case("bad type: name", "\"name\": \"Good\"", "\"name\": 5", "", "name"),
        Case("bad type: start", "\"start\": { \"x\": 0,", "\"start\": { \"x\": \"zero\",", "start", "x"),
        Case("bad type: points", "\"points\": [[-10, 0], [60, 0], [120, 0]]", "\"points\": \"flat\"", "objects[0] (ground)", "points"),
        Case("bad type: one point", "[60, 0]", "[60, true]", "objects[0] (ground)", "points[1][1]"),
        Case("bad type: component field", "\"waitTime\": 0.2", "\"waitTime\": [1]", Pit, "waitTime"),
        Case("missing: name", "\"name\": \"Good\",", "", "", "name"),
        Case("missing: finish", "\"finish\": { \"x\": 100, \"y\": 0 },", "", "", "finish"),
        Case("missing: kind", "{ \"kind\": \"checkpoint\", ", "{ ", "objects[1]", "kind"),
        Case("missing: ramp length", "\"length\": 4, ", "", "objects[2] (ramp)", "length"),
        Case("out of range: a point far along (1e7)", "[120, 0]]", "[120, 0], [1e7, 0]]", "objects[0] (ground)", "points[3][0]"),
        Case("out of range: a point far off (1e30)", "[120, 0]]", "[120, 0], [1e30, 1e30]]", "objects[0] (ground)", "points[3][0]"),
        Case("out of range: a point far below", "[120, 0]]", "[120, -5000]]", "objects[0] (ground)", "points[2][1]"),
        Case("out of range: height", "\"x\": 50, \"y\": 0", "\"x\": 50, \"y\": 5000", "objects[1] (checkpoint)", "y"),
        Case("out of range: depth", "\"start\": { \"x\": 0, \"y\": 0 }", "\"start\": { \"x\": 0, \"y\": 0, \"z\": -1e6 }", "start", "z"),
        Case("out of range: angle", "{ \"kind\": \"ramp\", \"x\": 20,", "{ \"kind\": \"ramp\", \"x\": 20, \"angle\": 7200,", "objects[2] (ramp)", "angle"),
        Case("out of range: size", "\"length\": 4,", "\"length\": 4000,", "objects[2] (ramp)", "length"),
        Case("out of range: a wait", "\"waitTime\": 0.2", "\"waitTime\": -1", Pit, "waitTime"),
        Case("out of range: a tween's goal", "\"to\": [0, 1, 0]", "\"to\": [0, 1e9, 0]", "objects[4] (sign).tween", "to[1]"),
        Case("NaN", "\"x\": 50, \"y\": 0", "\"x\": NaN, \"y\": 0", "objects[1] (checkpoint)", "x"),
        Case("NaN in quotes", "\"x\": 50, \"y\": 0", "\"x\": \"NaN\", \"y\": 0", "objects[1] (checkpoint)", "x"),
        Case("Infinity", "\"height\": 1", "\"height\": -Infinity", "objects[2] (ramp)", "height"),
        Case("huge: a number past any float", "\"height\": 1", "\"height\": 1e400", "objects[2] (ramp)", "height"),
        Case("huge: name", "\"name\": \"Good\"", $"\"name\": \"{new string('G', 100_000)}\"", "", "name"),
        Case("huge: sign text", "\"text\": \"GO\"", $"\"text\": \"{new string('O', 1000)}\"", "objects[4] (sign)", "text"),
        Case("huge: points of one piece", "[120, 0]]", "[120, 0], " + Many(5000, i => $"[{121 + i * 0.1}, 0]") + "]", "objects[0] (ground)", "points"),
        Case("huge: objects", "\"objects\": [", "\"objects\": [" + Many(2500, i => $"{{ \"kind\": \"flag\", \"x\": {i} }}") + ",", "", "objects"),
        Case("huge: children", "\"text\": \"GO\",", "\"text\": \"GO\", \"children\": [" + Many(2100, i => "{ \"kind\": \"group\" }") + "],", "objects[4] (sign)", "children"),
        // Three ground pieces as long as the world is wide, or two spike pits 2 km wide, are more than a level may build.
        Case("huge: ground to build", "\"objects\": [", "\"objects\": [" + Many(4, i => "{ \"kind\": \"ground\", \"points\": [[-1000, 0], [10000, 0]] }") + ",", "objects[2] (ground)", "points"),
        Case("huge: spike pits to build", "\"objects\": [", "\"objects\": [" + Many(3, i => $"{{ \"kind\": \"zone\", \"x\": {i}, \"size\": [2000, 2], \"look\": \"spikes\" }}") + ",", "objects[1] (zone)", "size"),
        new object[] { "empty file", "", "", "" },
        new object[] { "blank file", "  \n\t\n", "", "" },
        new object[] { "cut short", Good[..Good.IndexOf("\"ramp\"", StringComparison.Ordinal)], "objects[2]", "kind" },
        new object[] { "not an object", "[1, 2, 3]", "", "" },
        Case("duplicate key: top", "\"name\": \"Good\",", "\"name\": \"Good\", \"name\": \"Bad\",", "", "name"),
        Case("duplicate key: in an object", "\"x\": 50, \"y\": 0", "\"x\": 50, \"x\": 51, \"y\": 0", "objects[1]", "x"),
        Case("duplicate id", "{ \"kind\": \"ramp\",", "{ \"kind\": \"ramp\", \"id\": \"pit\",", "objects[3] \"pit\" (zone)", "id"),
        Case("unknown field", "\"tip\": \"Ride.\",", "\"tip\": \"Ride.\", \"tips\": 1,", "", "tips"),
    };

    /// <summary>
    /// A field can lead into an array: points[1][1] is the second number of the second point. A
    /// missing kind or a repeated key is reported at plain objects[1], without the kind. The limit
    /// on ground to build is a total, so the blame falls on the piece that passes it: of the four
    /// pieces put in front, the third, objects[2].
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_file_is_reported_with_file_entry_and_field_and_the_others_keep_their_numbers(string what, string bad, string entry, string field)
    {
        // The bad file stands between two good ones, so the test can show that the one after it is
        // neither lost nor moved up to number 2.
        using var content = new ContentFolder()
            .Level("01-good.json", Good)
            .Level("02-bad.json", bad)
            .Level("03-good.json", Good.Replace("\"Good\"", "\"Also good\""))
            .Load();
        var error = Assert.Single(LevelCatalog.Errors);
        // Comparing inside Assert.True allows a message that names the case and quotes the report.
        Assert.True(("levels/02-bad.json", entry, field) == (error.File, error.Entry, error.Field), $"{what}: reported as {error}");
        Assert.StartsWith("levels/02-bad.json: ", error.ToString());
        // The report has to stay on one line even when the file itself contains line breaks, as
        // the blank file does.
        Assert.DoesNotContain('\n', error.ToString());
        Assert.Same(error, LevelCatalog.ProblemOf(2));
        Assert.Equal(("Good", (string?)null, "Also good"), (LevelCatalog.Level(1)?.Name, LevelCatalog.Level(2)?.Name, LevelCatalog.Level(3)?.Name));
        Assert.Equal(3, LevelCatalog.Level(3)!.Number);

        // The game starts over it, and the career still counts to 3 with level 2 unavailable on its card.
        using var f = new LevelFixture();
        // Null means there is no reason to stop the start: one bad level is not enough to keep the
        // game from running.
        Assert.Null(ContentCheck.Load());
        Assert.Equal(3, LevelSelection.maxLevels);
        // With three levels unlocked, the second card can be off only because its file is bad, not
        // because the player has yet to reach it.
        SingltonClass.Instance!.data.levelsUnlocked = 3;
        f.Rt.Scenes.LoadNow(SceneNames.LevelSelection);
        f.Frames(1);
        var cards = LevelSelection.instance!.levels.Select(b => b.Entity.GetComponent<LevelCard>()!).ToList();
        // The fourth card lies past the end of this three-level career, so it is off too, but its
        // name reads COMING SOON instead of being empty.
        Assert.Equal(new[] { true, false, true, false }, cards.Select(c => c.button!.Interactable));
        Assert.Equal(new[] { "LEVEL", "UNAVAILABLE", "LEVEL", "LEVEL" }, cards.Select(c => c.caption!.Value));
        Assert.Equal(new[] { "GOOD", "", "ALSO GOOD", "COMING SOON" }, cards.Select(c => c.levelName!.Value));
        Assert.True(cards[1].lockIcon!.Entity.ActiveSelf);
    }

    [Fact]
    public void A_broken_shipped_level_keeps_its_place_and_every_later_level_its_number()
    {
        using var content = new ContentFolder(shippedLevels: true);
        // The name is read from the file rather than written here, so renaming the level does not
        // break the test. The "x" merely stands where the parser expects a file name.
        string shipped4 = LevelLoader.Parse(File.ReadAllText(content.LevelFile(4)), "x").Name;
        // An empty file keeps its name, and the name carries the number; deleting it would test a
        // gap instead.
        File.WriteAllText(content.LevelFile(3), "");
        content.Load();
        // The count includes the broken level, so the last one is still number 24.
        Assert.Equal(24, LevelCatalog.Count);
        Assert.Null(LevelCatalog.Level(3));
        Assert.Equal("levels/03-plank-river.json: is empty", LevelCatalog.ProblemOf(3)!.ToString());
        Assert.Equal((4, shipped4), (LevelCatalog.Level(4)!.Number, LevelCatalog.Level(4)!.Name));
        Assert.NotNull(LevelCatalog.Level(24));

        string script = Path.Combine(ContentPaths.Find("replays"), "01.txt");
        // A replay of the broken level is refused while it is being prepared, and the message
        // repeats the catalog's own report as the reason.
        var refused = Assert.Throws<ReplaySetupException>(() => ReplaySession.Prepare(3, 1, script));
        Assert.Equal("--play: level 3 is unavailable (levels/03-plank-river.json: is empty)", refused.Message);
        // This passes simply by not throwing: the fault in level 3 does not stop a replay of level
        // 24.
        ReplaySession.Prepare(24, 1, script);

        using var f = new LevelFixture();
        Assert.Equal(24, LevelSelection.maxLevels);
        var gp = f.Load(4);
        f.Frames(2);
        // The array counts from 0, so index 2 is level 3. Its slot exists but has no objects,
        // which keeps level 4 at index 3.
        Assert.Null(gp.level[2].LevelsObject);
        Assert.Equal($"Level 04 {shipped4}", gp.level[3].LevelsObject!.Name);
        Assert.True(gp.level[3].LevelsObject!.ActiveSelf);
        // The bike may have moved a little in the two frames, hence a distance of up to 1.5 from
        // level 4's own start instead of an exact match.
        Assert.InRange(Vector3.Distance(gp.currentPlayer!.Transform.Position, LevelCatalog.Level(4)!.Start), 0, 1.5f);

        // After level 2 there is no next level to go on to; after level 1 there is.
        var go = Results.Open(f, true, 2, d => d.levelsUnlocked = 24);
        Assert.False(Results.Button(f, "Next Level").Interactable);
        // Called past the disabled button, the handler must not step onto the broken level 3: the
        // number stays 2.
        go.NextLevel();
        Assert.Equal(2, LevelSelection.CurrentLevel);
        Results.Open(f, true, 1, d => d.levelsUnlocked = 24);
        Assert.True(Results.Button(f, "Next Level").Interactable);
    }

    /// <summary>
    /// The count is the highest valid number, not the number of files: "01-a 05-e" gives 5 with
    /// only 1 and 5 available, and the gap makes a single report for levels 2 to 4. Of two files
    /// with the same number the first by name is kept. A name of the wrong form, such as 100-x, is
    /// refused before its number matters, while 00-x has the right form but a number out of range.
    /// </summary>
    [Theory]
    [InlineData("01-a 03-c", 3, "1 3", "levels/: level 2 has no file")]
    [InlineData("01-a 05-e", 5, "1 5", "levels/: levels 2 to 4 have no file")]
    [InlineData("01-a 01-b 02-b", 2, "1 2", "levels/01-b.json: level 1 is already levels/01-a.json")]
    [InlineData("1-a 02-b", 2, "1 2", "")]
    [InlineData("a 01-a", 1, "1", "levels/a.json: a level file is named by its number")]
    [InlineData("01-a 100-x", 1, "1", "levels/100-x.json: a level file is named by its number")]
    [InlineData("01-a 00-x", 1, "1", "levels/00-x.json: the level number in the file name must be from 1 to 99")]
    public void A_level_is_numbered_by_its_file_name(string files, int count, string available, string error)
    {
        using var content = new ContentFolder();
        foreach (var name in files.Split(' ')) content.Level(name + ".json", Good);
        content.Load();
        Assert.Equal(count, LevelCatalog.Count);
        // Each number from 1 to the count is asked in turn, so a count of 3 with level 2 missing
        // gives "1 3".
        Assert.Equal(available, string.Join(" ", Enumerable.Range(1, count).Where(LevelCatalog.IsAvailable)));
        // An empty expectation means no report at all; otherwise there must be exactly one, and
        // only its beginning is compared.
        if (error.Length == 0) Assert.Empty(LevelCatalog.Errors);
        else Assert.StartsWith(error, Assert.Single(LevelCatalog.Errors).ToString());
    }

    [Fact]
    public void A_byte_order_mark_is_read_past_a_device_or_a_pipe_is_never_read_and_a_huge_file_is_refused()
    {
        using var content = new ContentFolder().Level("01-a.json", "\uFEFF" + Good).Level("03-c.json", Good);
        if (!OperatingSystem.IsLinux()) return; // no /dev/zero or mkfifo to point at
        // This device never reaches an end, so a loader that tried to read the whole of it would
        // not finish.
        File.CreateSymbolicLink(Path.Combine(content.LevelsDir, "02-b.json"), "/dev/zero");
        // A pipe would hold the start until something wrote to it.
        System.Diagnostics.Process.Start("mkfifo", [Path.Combine(content.LevelsDir, "04-d.json")])!.WaitForExit();
        // 5 << 20 is 5,242,880 bytes, past the 4 MB limit. SetLength gives the file that size
        // without any content having to be written.
        using (var huge = File.Create(Path.Combine(content.LevelsDir, "05-e.json"))) huge.SetLength(5 << 20);
        content.Load();
        // The reports come in the order of the file names, and each refusal has its own reason.
        Assert.Equal(["levels/02-b.json: is a device, not a file", "levels/04-d.json: is a FIFO (named pipe), not a file", "levels/05-e.json: is larger than 4 MB"],
            LevelCatalog.Errors.Select(e => e.ToString()));
        // The refused files leave 1 and 3 available, and level 1 is the one that begins with the
        // byte order mark.
        Assert.Equal("1 3", string.Join(" ", Enumerable.Range(1, LevelCatalog.Count).Where(LevelCatalog.IsAvailable)));
    }

    [Fact]
    public void A_broken_environment_leaves_the_others_their_numbers()
    {
        using var content = new ContentFolder();
        string dir = Path.Combine(content.Root, "environments");
        // Environments are numbered in the ordinal order of their file names, so names[1] has to
        // be the file behind shipped[1].
        var names = Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal).ToArray();
        content.Load();
        var shipped = LevelCatalog.Environments.Select(e => e.Name).ToArray();
        // A lone opening brace is JSON that stops too early, so parsing fails whatever the
        // environment needs.
        File.WriteAllText(names[1], "{");
        content.Load();
        Assert.StartsWith("environments/" + Path.GetFileName(names[1]), Assert.Single(LevelCatalog.Errors).ToString());
        // Its place is taken by the first, and every later one keeps its number.
        Assert.Equal([shipped[0], shipped[0], .. shipped[2..]], LevelCatalog.Environments.Select(e => e.Name));
    }

    [Fact]
    public void A_wager_race_never_draws_an_unavailable_layout()
    {
        using var content = new ContentFolder().Level("01-a.json", Good).Level("02-b.json", "{").Level("03-c.json", Good).Load();
        using var f = new LevelFixture();
        var drawn = new HashSet<int>();
        // Fixed seeds make the draws the same on each run, and twelve of them are enough for both
        // good levels to turn up.
        for (int seed = 0; seed < 12; seed++)
        {
            GameRandom.Init(seed);
            // The 1 passed here does not fix the layout: in the multiplayer scene the game draws
            // one itself, and CurrentLevelPlaying tells which.
            drawn.Add(f.Load(1, multiplayer: true, scene: SceneNames.Multiplayer).CurrentLevelPlaying);
        }
        // The drawn numbers count from 0, so 0 and 2 are levels 1 and 3. Equal sets demand both
        // that the broken level 2 never came up and that each good one did.
        Assert.Equal(new HashSet<int> { 0, 2 }, drawn);
    }

    [Fact]
    public void A_bad_environment_names_its_entry_and_field()
    {
        // The fog would end at 10, before its start at 50, and the report names the end. The empty
        // sky, light, floor and music draw no complaint, so their fields may be left out.
        var ex = Assert.Throws<ContentException>(() => EnvironmentLoader.Parse(
            """{ "name": "E", "sky": {}, "light": {}, "fog": { "on": true, "start": 50, "end": 10 }, "floor": {}, "music": {} }""", "environments/x.json"));
        Assert.Equal(("environments/x.json", "fog", "end"), (ex.Error.File, ex.Error.Entry, ex.Error.Field));
        ex = Assert.Throws<ContentException>(() => EnvironmentLoader.Parse(
            """{ "name": "E", "sky": {}, "light": {}, "fog": {}, "floor": {}, "music": {}, "scenery": [ { "kind": "volcano" } ] }""", "environments/x.json"));
        // An unknown kind of scenery is reported by its position in the list, and the empty fog
        // object is accepted this time.
        Assert.Equal(("scenery[0]", "kind"), (ex.Error.Entry, ex.Error.Field));
    }
}
