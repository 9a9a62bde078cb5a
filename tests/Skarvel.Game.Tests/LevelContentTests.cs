/*
 * Guards the level and environment files and the loader that reads them. The first tests read the
 * shipped content through LevelCatalog and check that it loads cleanly, covers the game's trigger
 * actions and props, and opens with a simple first level. The others feed the loader broken
 * documents and check that the error names the file, the entry and the field. LevelCatalog is
 * shared static state, so a test that points it at another folder has to reset it.
 */
using Skarvel.Game.LevelData;

namespace Skarvel.Game.Tests;

public class LevelContentTests
{
    [Fact]
    public void The_shipped_career_and_environments_load_without_errors()
    {
        LevelCatalog.Reset();
        Assert.Empty(LevelCatalog.Errors);
        Assert.True(LevelCatalog.Levels.Count >= 24);
        Assert.True(LevelCatalog.Environments.Count >= 4);
        // Equal counts with and without duplicates mean that no two levels share a name.
        Assert.Equal(LevelCatalog.Levels.Count, LevelCatalog.Levels.Select(l => l.Name).Distinct().Count());
        // Each environment has its own look and music, and fog both ways.
        Assert.Equal(LevelCatalog.Environments.Count, LevelCatalog.Environments.Select(e => e.Music).Distinct().Count());
        Assert.Contains(LevelCatalog.Environments, e => e.HasFog);
        Assert.Contains(LevelCatalog.Environments, e => !e.HasFog);
        Assert.All(LevelCatalog.Environments, e => Assert.NotEmpty(e.Scenery));
    }

    [Fact]
    public void Together_the_levels_use_every_trigger_action_and_every_prop()
    {
        var levels = LevelCatalog.Levels;
        var components = levels.SelectMany(l => l.AllObjects()).SelectMany(o => o.Components).ToList();
        // Single also makes a rule for the files: a TriggerEvents component that leaves out its
        // action makes this test throw.
        var actions = components.Where(c => c.Type == typeof(TriggerEvents))
            .Select(c => (TriggerEvents.TriggerAction)c.Values.Single(v => v.Field.Name == "triggerAction").Value!).ToHashSet();
        // The sets must be equal, so a newly added action fails here until some level uses it.
        Assert.Equal(Enum.GetValues<TriggerEvents.TriggerAction>().ToHashSet(), actions);

        var kinds = levels.SelectMany(l => l.AllObjects()).Select(o => o.Kind).ToHashSet();
        // This set holds only components the files name themselves. The kinds below add theirs in
        // code, so a kind that starts or stops bringing a component has to be changed here as
        // well.
        var used = components.Select(c => c.Type).ToHashSet();
        // Props that the object kinds bring along, and those the files add by name.
        if (kinds.Contains("plank")) used.Add(typeof(OnTriggerOrCollision));
        if (kinds.Contains("balloon")) used.Add(typeof(balloon));
        if (kinds.Contains("plane")) used.Add(typeof(MovePlane));
        if (kinds.Contains("windmill") || kinds.Contains("drone")) used.Add(typeof(rotate));
        if (kinds.Contains("hammer")) used.Add(typeof(ObjectMovements));
        // A prop type missing from this list is not checked; a new one has to be added by hand.
        foreach (var t in new[] { typeof(ObjectMovements), typeof(TweenRepeat), typeof(balloon), typeof(rotation), typeof(rotate), typeof(MovePlane),
                     typeof(OnCollisionBehaviour), typeof(Drum), typeof(containers), typeof(path), typeof(DisableCoins), typeof(code1), typeof(revive) })
            Assert.Contains(t, used);
        // Two features are options of a component and not types of their own, so their values are
        // looked for: a zone that respawns the player, and a movement that rotates.
        Assert.Contains(components, c => c.Type == typeof(OnTriggerOrCollision) && c.Values.Any(v => v.Field.Name == "respawnPlayer" && (bool)v.Value!));
        Assert.Contains(components, c => c.Type == typeof(ObjectMovements) && c.Values.Any(v => v.Value is ObjectMovements.StartAction.RotationMovement));
    }

    [Fact]
    public void Level_one_is_ridden_with_the_throttle_alone()
    {
        var script = Replay.InputScript.Load(Path.Combine(ContentPaths.Find("replays"), "01.txt"));
        Assert.All(script.Events, e => Assert.Equal(Replay.ScriptControl.Throttle, e.Control));
        // One press and no release: the throttle stays down for the whole ride.
        Assert.Equal(Replay.ScriptAction.Down, Assert.Single(script.Events).Action);
    }

    /// <summary>
    /// The smallest level these tests load without an error: a start, a finish, ground and one
    /// checkpoint between them.
    /// </summary>
    private const string Good = """{ "name": "Good", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "ground", "points": [[-10, 0], [120, 0]] }, { "kind": "checkpoint", "x": 50, "y": 0 } ] }""";

    /// <summary>
    /// Each case gives a broken level, then the entry and field the error must name. An entry reads
    /// as its index, its id in quotes if it has one, and its kind, followed by the component path
    /// when the fault lies there. Ground whose second point repeats the first one's x is blamed on
    /// points[1]. A level without a checkpoint is blamed on the objects list with no field, and
    /// text that breaks off mid-document has neither entry nor field.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "ramp", "x": 5, "length": -2, "height": 1 }, { "kind": "checkpoint", "x": 50 } ] }""", "objects[0] (ramp)", "length")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "box", "id": "b", "size": [1, 1], "colour": "red" }, { "kind": "checkpoint", "x": 50 } ] }""", "objects[0] \"b\" (box)", "colour")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "zone", "size": [1, 1], "components": { "TriggerEvents": { "triggerAction": "Fly" } } }, { "kind": "checkpoint", "x": 50 } ] }""", "objects[0] (zone).components.TriggerEvents", "triggerAction")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "zone", "id": "z", "size": [1, 1], "components": { "TriggerEvents": { "objects": ["nowhere"] } } }, { "kind": "checkpoint", "x": 50 } ] }""", "objects[0] \"z\" (zone).components.TriggerEvents", "objects")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "ground", "points": [[0, 0], [0, 1]] }, { "kind": "checkpoint", "x": 50 } ] }""", "objects[0] (ground)", "points[1]")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "checkpoint", "x": 0, "y": 0 } ] }""", "objects[0] (checkpoint)", "x")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "ground", "points": [[0, 0], [9, 0]] } ] }""", "objects", "")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [] }""", "start", "y")]
    [InlineData("""{ "name": "Bad", "start": { "x": 0, "y": 0 }, "finish": { "x": 100, "y": 0 }, "objects": [ { "kind": "checkpoint", "x": 50 }, """, "", "")]
    public void A_bad_level_is_reported_with_file_entry_and_field_and_the_others_still_load(string bad, string entry, string field)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "levels"));
            Directory.CreateDirectory(Path.Combine(dir, "environments"));
            // The real environments are copied in so that the folder is complete and the bad level
            // is the only source of errors.
            foreach (var e in Directory.GetFiles(ContentPaths.Find("environments"))) File.Copy(e, Path.Combine(dir, "environments", Path.GetFileName(e)));
            File.WriteAllText(Path.Combine(dir, "levels", "01-good.json"), Good);
            File.WriteAllText(Path.Combine(dir, "levels", "02-bad.json"), bad);
            // The second good level gets another name, so the final check can tell the two apart
            // and see their order.
            File.WriteAllText(Path.Combine(dir, "levels", "03-good.json"), Good.Replace("\"Good\"", "\"Also good\""));
            LevelCatalog.LoadFrom(dir);
            // One broken file must give exactly one error, whatever the fault.
            var error = Assert.Single(LevelCatalog.Errors);
            Assert.Equal("levels/02-bad.json", error.File);
            Assert.Equal(entry, error.Entry);
            Assert.Equal(field, error.Field);
            // The bad file sits between the good ones by name, so this shows that loading goes on
            // after a failure and keeps the file order.
            Assert.Equal(new[] { "Good", "Also good" }, LevelCatalog.Levels.Select(l => l.Name));
            Assert.StartsWith("levels/02-bad.json", error.ToString());
        }
        finally
        {
            // Drops the temporary content from the static catalogue, even after a failed assert,
            // so other tests don't see it.
            LevelCatalog.Reset();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_bad_environment_names_its_entry_and_field()
    {
        // The fog ends at 10 but starts at 50, and the error is put on the end, not the start.
        var ex = Assert.Throws<ContentException>(() => EnvironmentLoader.Parse(
            """{ "name": "E", "sky": {}, "light": {}, "fog": { "on": true, "start": 50, "end": 10 }, "floor": {}, "music": {} }""", "environments/x.json"));
        Assert.Equal(("environments/x.json", "fog", "end"), (ex.Error.File, ex.Error.Entry, ex.Error.Field));
        // Here the empty sections are accepted, fog included, and the unknown scenery kind is what
        // gets reported.
        ex = Assert.Throws<ContentException>(() => EnvironmentLoader.Parse(
            """{ "name": "E", "sky": {}, "light": {}, "fog": {}, "floor": {}, "music": {}, "scenery": [ { "kind": "volcano" } ] }""", "environments/x.json"));
        Assert.Equal(("scenery[0]", "kind"), (ex.Error.Entry, ex.Error.Field));
    }
}
