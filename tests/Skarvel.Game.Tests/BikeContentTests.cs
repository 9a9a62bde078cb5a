/*
 * Checks how BikeCatalog turns bikes/bikes.json into garage bikes and an opponent, and how errors
 * in that file reach the garage screen, the replay setup and ContentCheck. Broken files are made
 * by changing one piece of a valid generated entry, loaded through a ContentFolder held for the
 * length of the test. The catalogue, the chosen bike and the log capture are static, so each test
 * loads its content before it reads them. Further tests inspect the entities that BikeFactory
 * builds, and the last two run scenes to check the level and menu sound players.
 */
using Skarvel.Engine;
using Skarvel.Game.LevelData;

namespace Skarvel.Game.Tests;

/// <summary>The bike tuning file, the templates built from it, and the sound effect players.</summary>
public sealed class BikeContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own
    /// fixture. Building and disposing it both reset the shared static flags.
    /// </summary>
    private readonly BikeFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_shipped_file_has_five_garage_bikes_each_better_than_the_last_and_the_opponents()
    {
        // The catalogue is static, so it is reset before loading; otherwise the test could be
        // looking at bikes left from another test's file.
        BikeCatalog.Reset();
        BikeCatalog.EnsureLoaded();
        Assert.Empty(BikeCatalog.Errors);
        // The `!` only quiets the compiler. A garage place can hold null when its entry was
        // rejected, which is why the null check below still has work to do.
        var garage = BikeCatalog.Garage.Select(b => b!).ToList();
        Assert.Equal(5, garage.Count);
        Assert.All(garage, Assert.NotNull);
        Assert.NotNull(BikeCatalog.Opponent);
        // Starts at 1 so that each bike has a predecessor to be compared with. The comparisons are
        // strict: two equal neighbours fail as well.
        for (int i = 1; i < garage.Count; i++)
        {
            Assert.True(garage[i].Speed > garage[i - 1].Speed, $"{garage[i].Name} is not faster");
            Assert.True(garage[i].GroundedWeightFactor > garage[i - 1].GroundedWeightFactor);
            Assert.True(garage[i].InAirRotationSpeed > garage[i - 1].InAirRotationSpeed);
            Assert.True(garage[i].JumpStrength > garage[i - 1].JumpStrength);
        }
        // Five distinct values among five bikes means that no two share a style.
        Assert.Equal(5, garage.Select(b => b.Look.Style).Distinct().Count());
        // The first bike is the free one; each later one costs more.
        Assert.Equal(0, garage[0].Price);
        for (int i = 1; i < garage.Count; i++) Assert.True(garage[i].Price > garage[i - 1].Price, $"{garage[i].Name} is not dearer");
    }

    /// <summary>Garage bike <paramref name="n"/> of a test file: each a little faster than the one before.</summary>
    private static string Bike(int n) => $$"""
        { "id": "b{{n}}", "name": "Bike {{n}}", "price": {{n * 100}}, "speed": {{60 + n}}, "gearRatio": [8, 20, 32], "JumpUpPosition": [0.02, 0.16, 0],
          "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 },
          "look": { "style": "trail", "frame": "#B9BCC2", "number": {{n}} } }
        """;

    /// <summary>
    /// Has no price, speed or look, and the tests that use it expect no error for it, so those
    /// fields may be left out of an opponent. It keeps the "no opponent" error out of tests that
    /// expect exactly one problem.
    /// </summary>
    private const string Rival = """{ "id": "rival", "name": "Rival", "role": "opponent", "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""";

    /// <summary>A bikes file of five garage bikes and the rival, with the entry of bike <paramref name="number"/> as given.</summary>
    private static string File(string entry, int number = 2) =>
        "{ \"bikes\": [ " + string.Join(", ", Enumerable.Range(1, 5).Select(n => n == number ? entry : Bike(n)).Append(Rival)) + " ] }";

    /// <summary>
    /// Builds one row of the theory by swapping a piece of bike 2's valid JSON. For example,
    /// "speed": 62 becomes "speed": "fast", and everything else in the entry stays readable, so
    /// only the swapped piece can be at fault.
    /// </summary>
    private static object[] Case(string what, string from, string to, string entry, string field)
    {
        // Replace returns the text unchanged when it finds nothing. Without this check, a change
        // to the layout of Bike would silently turn a bad entry into a good one.
        Assert.Contains(from, Bike(2));
        return new object[] { what, Bike(2).Replace(from, to), entry, field };
    }

    /// <summary>
    /// Entries are counted from 0 in reports, so bike 2 is bikes[1]. The id follows when the report
    /// knows it; the rows for a missing id and a duplicate key expect the bare index.
    /// </summary>
    private const string Two = "bikes[1] \"b2\"";

    /// <summary>What is wrong, bike 2's entry, and the entry and field the report must name.</summary>
    public static IEnumerable<object[]> BadBikes() => new[]
    {
        Case("bad type: speed", "\"speed\": 62", "\"speed\": \"fast\"", Two, "speed"),
        Case("bad type: chassis", "\"chassis\": {", "\"chassis\": 5, \"x\": {", Two, "chassis"),
        Case("bad type: colour", "\"#B9BCC2\"", "\"#GGG\"", Two + ".look", "frame"),
        Case("bad type: style", "\"trail\"", "\"scooter\"", Two + ".look", "style"),
        Case("missing: id", "\"id\": \"b2\", ", "", "bikes[1]", "id"),
        Case("missing: name", "\"name\": \"Bike 2\", ", "", Two, "name"),
        Case("missing: chassis size", "\"wheelRadius\": 0.3, ", "", Two + ".chassis", "wheelRadius"),
        Case("out of range: speed", "\"speed\": 62", "\"speed\": 1e6", Two, "speed"),
        Case("out of range: wheel", "\"wheelRadius\": 0.3", "\"wheelRadius\": 0", Two + ".chassis", "wheelRadius"),
        Case("out of range: wheels overlap", "\"wheelbase\": 1.3", "\"wheelbase\": 0.6", Two + ".chassis", "wheelbase"),
        Case("out of range: price below 0", "\"price\": 200", "\"price\": -5", Two, "price"),
        Case("out of range: price past a whole number", "\"price\": 200", "\"price\": 3000000000", Two, "price"),
        Case("out of range: price not whole", "\"price\": 200", "\"price\": 2.5", Two, "price"),
        Case("out of range: a gear", "[8, 20, 32]", "[8, 600, 700]", Two, "gearRatio[1]"),
        Case("out of range: gears out of order", "[8, 20, 32]", "[8, 30, 20]", Two, "gearRatio[2]"),
        Case("out of range: hip pose", "[0.02, 0.16, 0]", "[0.02, 3, 0]", Two, "JumpUpPosition"),
        Case("NaN", "\"speed\": 62", "\"speed\": NaN", Two, "speed"),
        Case("NaN in quotes", "\"speed\": 62", "\"speed\": \"NaN\"", Two, "speed"),
        Case("huge: a number past any float", "\"speed\": 62", "\"speed\": -1e400", Two, "speed"),
        Case("huge: name", "\"Bike 2\"", $"\"{new string('B', 5000)}\"", Two, "name"),
        Case("huge: gears", "[8, 20, 32]", "[" + string.Join(", ", Enumerable.Range(1, 40)) + "]", Two, "gearRatio"),
        Case("duplicate key", "\"speed\": 62", "\"speed\": 62, \"speed\": 90", "bikes[1]", "speed"),
        Case("duplicate id", "\"id\": \"b2\"", "\"id\": \"b1\"", "bikes[1] \"b1\"", "id"),
        Case("unknown field", "\"speed\": 62", "\"sped\": 62", Two, "sped"),
        new object[] { "not an object", "5", "bikes[1]", "" },
    };

    /// <summary>
    /// Each row puts its entry in the second place among four good garage bikes and the rival.
    /// Exactly one error must come out, so a mistake may not set off follow-up errors, nor cost a
    /// neighbouring bike its place.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBikes))]
    public void A_bad_bike_entry_is_reported_with_file_entry_and_field_and_the_others_keep_their_numbers(string what, string second, string entry, string field)
    {
        using var content = new ContentFolder().Bikes(File(second)).Load();
        var e = Assert.Single(BikeCatalog.Errors);
        // Compared as one tuple inside Assert.True so that a failure can print which row it was
        // and the whole report.
        Assert.True(("bikes/bikes.json", entry, field) == (e.File, e.Entry, e.Field), $"{what}: reported as {e}");
        // ProblemOf takes the bike number counted from 1, unlike the index in the report.
        Assert.Same(e, BikeCatalog.ProblemOf(2));
        // The rejected bike leaves a null behind instead of closing the gap. If the list closed
        // up, b3 would become bike 2 and every later number would mean another bike.
        Assert.Equal(new[] { "b1", null, "b3", "b4", "b5" }, BikeCatalog.Garage.Select(b => b?.Id));
        Assert.Equal("rival", BikeCatalog.Opponent?.Id);

        // The game starts, and the garage keeps bike 2's place: shown unavailable, neither for sale nor to choose.
        using var f = new LevelFixture();
        // Null means that the game can start; a bad entry stops it only when no garage bike is
        // left.
        Assert.Null(ContentCheck.Load());
        var vs = f.Rt.OpenGarage();
        Assert.Equal(new[] { true, false, true, true, true }, vs.Available);
        // Bike(n) costs n * 100, so the prices also show that each one is still in its own place.
        // The unavailable bike shows 0.
        Assert.Equal(new[] { 100, 0, 300, 400, 500 }, vs.Prices);
        f.Rt.Button("Next Bike").Click();
        // Waits slightly longer than the change-over, so that the second bike is the one on show
        // when the buttons are checked.
        f.Rt.RunFor(vs.ChangeOverTime + 0.05f);
        // PlayerID counts from 0, so 1 is bike 2.
        Assert.Equal(1, vs.PlayerID);
        Assert.False(vs.buybutton!.ActiveSelf || vs.selectbutton!.ActiveSelf || vs.PricesImage!.ActiveSelf);
        Assert.True(vs.LockImage!.ActiveSelf);
        Assert.True(vs.PlayerSpecs[1].ActiveSelf);
        // Both are called directly because their buttons are hidden: the refusal has to be in the
        // methods too, not only in what is shown.
        vs.SelectPlayer();
        vs.BuyPlayer();
        // Two ways of counting meet here: index 1 in the progress data and number 2 in
        // VehicleSelection.player both stand for the second bike.
        Assert.False(Progress.Data.OwnsBike(1));
        Assert.NotEqual(2, VehicleSelection.player);
    }

    [Fact]
    public void With_bike_3_broken_bike_5_is_ridden_as_bike_5_and_bike_3_is_refused()
    {
        // Bike(3) has speed 60 + 3 = 63, which is the text replaced here. The shipped levels are
        // asked for because the test goes on to load level 1.
        using var content = new ContentFolder(shippedLevels: true).Bikes(File(Bike(3).Replace("\"speed\": 63", "\"speed\": \"fast\""), number: 3)).Load();
        string script = Path.Combine(ContentPaths.Find("replays"), "01.txt");
        // Must pass without throwing. It shows that level and script are in order, so the refusal
        // that follows can only come from the bike number.
        Replay.ReplaySession.Prepare(1, 5, script);
        var refused = Assert.Throws<Replay.ReplaySetupException>(() => Replay.ReplaySession.Prepare(1, 3, script));
        Assert.Equal("--bike: bike 3 is unavailable (bikes/bikes.json: bikes[2] \"b3\": field \"speed\": must be a number, found \"fast\")", refused.Message);

        using var f = new LevelFixture();
        VehicleSelection.player = 5;
        f.Load(1);
        f.Frames(2);
        // 65 is 60 + 5: the fifth entry is ridden although only four bikes could be read.
        Assert.Equal(65f, f.Gp.currentPlayer!.GetComponent<Motorcycle_Controller>()!.speed);
        // Should the broken one be ridden all the same (a level started straight away), the first bike stands in.
        Log.Capture = true;
        // Sets the static directly, which goes round the check made by Prepare. The level must
        // then still start, on bike 1 with speed 60 + 1 = 61, and leave a line in the log.
        VehicleSelection.player = 3;
        f.Load(1);
        f.Frames(2);
        Log.Capture = false;
        Assert.Equal(61f, f.Gp.currentPlayer!.GetComponent<Motorcycle_Controller>()!.speed);
        Assert.Contains(Log.Captured, l => l.Contains("bike 3 is unavailable; Bike 1 stands in for it"));
        // The captured lines are static as well, so they are cleared for the tests that come
        // after.
        Log.ClearCaptured();
    }

    /// <summary>Whole files with no bike to ride.</summary>
    [Theory]
    [InlineData("", "", "")]
    [InlineData("{ }", "", "bikes")]
    [InlineData("{ \"bikes\": 3 }", "", "bikes")]
    [InlineData("{ \"bikes\": [ ", "", "bikes[0]")]
    [InlineData("{ \"bikes\": [] }", "", "")]
    [InlineData("{ \"bikes\": [ { \"id\": \"x\", \"name\": \"X\" } ] }", "bikes[0] \"x\"", "chassis")]
    public void Without_a_single_garage_bike_the_game_says_so_in_one_line(string json, string entry, string field)
    {
        // The rows run from an empty text through a missing, mistyped, cut-off and empty list to a
        // lone entry without a chassis. None leaves a bike to ride, and none may end in an
        // exception.
        using var content = new ContentFolder().Bikes(json).Load();
        Assert.False(BikeCatalog.AnyGarageBike);
        // Only the first error is compared, since further ones may follow, such as those for
        // garage places left empty.
        var first = BikeCatalog.Errors[0];
        Assert.Equal(("bikes/bikes.json", entry, field), (first.File, first.Entry, first.Field));
        var line = ContentCheck.Load();
        Assert.NotNull(line);
        Assert.StartsWith("no bike can be ridden: bikes/bikes.json", line);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void A_short_file_reports_each_missing_garage_place_and_a_missing_rival()
    {
        // With two good entries, places 3 to 5 stay null and each gets its own error, followed by
        // the one for the opponent. Assert.Collection checks both the number of errors and their
        // order.
        using var content = new ContentFolder().Bikes("{ \"bikes\": [ " + Bike(1) + ", " + Bike(2) + " ] }").Load();
        Assert.Equal(new[] { "b1", "b2", null, null, null }, BikeCatalog.Garage.Select(b => b?.Id));
        Assert.Collection(BikeCatalog.Errors,
            e => Assert.StartsWith("garage bike 3 is missing", e.Problem),
            e => Assert.StartsWith("garage bike 4 is missing", e.Problem),
            e => Assert.StartsWith("garage bike 5 is missing", e.Problem),
            e => Assert.StartsWith("no bike has the role \"opponent\"", e.Problem));
        // Neither empty places nor a missing rival stops the game as long as one garage bike can
        // be ridden.
        Assert.Null(ContentCheck.Load());
    }

    /// <summary>
    /// The garage number 0 in the last row is never looked up, because the opponent flag picks the
    /// other branch.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(0, true)]
    public void Every_drawn_part_of_a_bike_and_rider_has_a_lighter_version_of_the_same_size_and_colours(int garage, bool opponent)
    {
        var def = opponent ? BikeCatalog.Opponent! : BikeCatalog.GarageBike(garage)!;
        var t = BikeFactory.Build(def, opponent);
        // Meshes of 100 triangles or fewer are left out, so small parts need no lighter version.
        // The minimum of 8 below keeps the loop from passing on a nearly empty list.
        var renderers = t.GetComponentsInChildren<MeshRenderer>(true).Where(r => r.Mesh!.TriangleCount > 100).ToList();
        Assert.True(renderers.Count >= 8, $"{renderers.Count} parts");
        int fine = 0, light = 0;
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            var coarse = mesh.Coarse;
            Assert.True(coarse is not null, $"{mesh.Name} has no coarse version");
            fine += mesh.TriangleCount;
            light += coarse!.TriangleCount;
            var (min, max) = mesh.Bounds;
            var (cmin, cmax) = coarse.Bounds;
            // The length of the box diagonal sets the tolerance. For a part with a diagonal of 1,
            // each corner of the coarse box must lie less than 0.05 from the fine one.
            float size = (max - min).Length();
            Assert.True((cmin - min).Length() < size * 0.05f && (cmax - max).Length() < size * 0.05f, $"{mesh.Name}: {min} {max} against {cmin} {cmax}");
            // Works in both directions: a coloured mesh needs a coarse version with one colour per
            // vertex, and a mesh without colours must not gain a full set.
            Assert.Equal(mesh.Colors.Length > 0, coarse.Colors.Length == coarse.Vertices.Length && coarse.Colors.Length > 0);
        }
        // The saving is measured over the whole bike, so a single part may keep more than half of
        // its triangles.
        Assert.True(light < fine * 0.5f, $"{light} of {fine} triangles");

        // The garage's bike on show is looked at closely: always whole.
        var show = BikeShowModel.For(def);
        Assert.All(new[] { show.Body, show.FrontFork, show.RearFork, show.FrontWheel, show.RearWheel }, p => Assert.Null(p.Mesh.Coarse));
        Assert.Null(BikeShowModel.Rider(def).Coarse);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_is_a_jointed_bike_with_a_rider_on_the_right_layers_and_tags(bool opponent)
    {
        var def = opponent ? BikeCatalog.Opponent! : BikeCatalog.GarageBike(1)!;
        var t = BikeFactory.Build(def, opponent);
        // Both controllers are held as BikeController, so the checks that follow apply equally to
        // the player's bike and the opponent's.
        BikeController c = opponent ? t.GetComponent<Enemy_Motorcycle_Controller>()! : t.GetComponent<Motorcycle_Controller>()!;
        var parts = new[] { c.body!, c.frontFork!, c.rearFork!, c.frontWheel!, c.rearWheel! };
        Assert.All(parts, p => Assert.Equal(Layers.Motorcycle, p.Entity.Layer));
        // Searching from the rider's node leaves out the bike's own bodies, which sit on another
        // layer.
        var limbs = t.Transform.Find(BikeFactory.RiderName)!.Entity.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(6, limbs.Count);
        Assert.All(limbs, l => Assert.Equal(Layers.Ragdoll, l.Entity.Layer));
        // Each of these five joints must sit on one of the rider's limbs and connect to the bike's
        // body. A joint tied elsewhere would let the rider come loose.
        foreach (var j in new Joint[] { c.leftHand!, c.rightHand!, c.leftFoot!, c.rightFoot!, c.hips! })
        {
            Assert.Same(c.body, j.ConnectedBody);
            Assert.Contains(j.Entity.GetComponent<Rigidbody>(), limbs);
        }
        Assert.IsType<ConfigurableJoint>(c.hips);
        Assert.Equal(opponent ? "EWheel" : "Wheel", c.frontWheel!.Entity.Tag);
        Assert.Equal(opponent ? "ERWheel" : "RWheel", c.rearWheel!.Entity.Tag);
        Assert.Equal(opponent ? "Enemy" : "Player", t.GetComponentInChildren<FloorDetection>(true)!.Entity.Tag);
        // The body trigger must be there on the player's bike and absent on the opponent's; one
        // comparison covers both.
        Assert.Equal(!opponent, t.GetComponentInChildren<BodyTrigger>(true) is not null);
        Assert.False(c.wings!.ActiveSelf);
        Assert.Equal(def.Speed, c.speed);
        Assert.Equal(def.GearRatio, c.gearRatio);
        var manager = t.GetComponent<BikeManager>()!;
        Assert.Same(c.body, manager.rb);
        Assert.True(manager.camPosition!.Transform.IsChildOf(c.body!.Transform));
        Assert.True(t.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.TriangleCount) > 5000, "a bike is more than a few boxes");
    }

    /// <summary>
    /// A silent clip of 4410 zero samples: enough for a source to report that it is playing, with
    /// no sound file needed.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410]);

    [Fact]
    public void The_level_effects_play_once_each_on_their_players_and_overlap()
    {
        // Assigned inside the scene callback, which Load has run by the time the test goes on; the
        // `null!` only satisfies the compiler.
        AudioManager am = null!;
        _f.Game.Load("Level", rt =>
        {
            var e = new Entity("Audio");
            am = e.AddComponent<AudioManager>();
            am.audioSource = e.AddComponent<AudioSource>();
            am.audioSourceHighPitch = new Entity("High").AddComponent<AudioSource>();
            am.birdSound = Clip("bird");
            am.crowdCheer = Clip("cheer");
            am.checkpointSound = Clip("checkpoint");
        });
        Assert.Same(am, AudioManager.instance);
        // The bird goes to the high pitch source alone. The other source is checked before the
        // cheer starts, since cheer and checkpoint both use it.
        am.PlayBirdSound();
        Assert.True(am.audioSourceHighPitch!.IsPlaying);
        Assert.False(am.audioSource!.IsPlaying);
        am.PlayCrowdCheer();
        am.PlayCheckpointSound();
        Assert.True(am.audioSource.IsPlaying);
        am.PlaySwooshSound(); // no clip: plays nothing, fails nothing
    }

    [Fact]
    public void The_first_menu_sound_player_is_kept_across_scenes_and_a_later_one_stays_idle()
    {
        // The fixture's reset does not cover this static, so the test clears it itself, both here
        // and at the end. A player left from another test would otherwise count as the first.
        SoundManager.instance = null;
        SoundManager first = null!, second = null!;
        _f.Game.Load("Menu", rt =>
        {
            first = new Entity("Sounds").AddComponent<SoundManager>();
            first.Entity.AddComponent<AudioSource>();
        });
        _f.Rt.RunFrames(1);
        // The test assigns no clips, so after one frame the player must have filled in its own.
        Assert.NotNull(first.coinsBet);
        // Loading a second scene would normally remove the entities of the first. The first player
        // must survive that and remain the instance, while the newcomer stays alive without taking
        // over.
        _f.Game.Load("Menu again", rt =>
        {
            second = new Entity("Sounds").AddComponent<SoundManager>();
            second.Entity.AddComponent<AudioSource>();
        });
        _f.Rt.RunFrames(1);
        Assert.True(first.IsAlive);
        Assert.Same(first, SoundManager.instance);
        Assert.True(second.IsAlive);
        SoundManager.instance = null;
    }
}
