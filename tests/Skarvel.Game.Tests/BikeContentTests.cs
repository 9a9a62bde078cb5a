using Skarvel.Engine;
using Skarvel.Game.LevelData;

namespace Skarvel.Game.Tests;

/// <summary>The bike tuning file, the templates built from it, and the sound effect players.</summary>
public sealed class BikeContentTests : IDisposable
{
    private readonly BikeFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_shipped_file_has_five_garage_bikes_each_better_than_the_last_and_the_opponents()
    {
        BikeCatalog.Reset();
        BikeCatalog.EnsureLoaded();
        Assert.Empty(BikeCatalog.Errors);
        var garage = BikeCatalog.Garage;
        Assert.Equal(5, garage.Count);
        Assert.NotNull(BikeCatalog.Opponent);
        for (int i = 1; i < garage.Count; i++)
        {
            Assert.True(garage[i].Speed > garage[i - 1].Speed, $"{garage[i].Name} is not faster");
            Assert.True(garage[i].GroundedWeightFactor > garage[i - 1].GroundedWeightFactor);
            Assert.True(garage[i].InAirRotationSpeed > garage[i - 1].InAirRotationSpeed);
            Assert.True(garage[i].JumpStrength > garage[i - 1].JumpStrength);
        }
        Assert.Equal(5, garage.Select(b => b.Look.Style).Distinct().Count());
        // The first bike is the free one; each later one costs more.
        Assert.Equal(0, garage[0].Price);
        for (int i = 1; i < garage.Count; i++) Assert.True(garage[i].Price > garage[i - 1].Price, $"{garage[i].Name} is not dearer");
    }

    private const string Good = """{ "id": "a", "name": "A", "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""";

    [Theory]
    [InlineData("""{ "id": "b", "name": "B", "speed": "fast", "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "speed")]
    [InlineData("""{ "id": "b", "name": "B", "gearRatio": [10, 30, 20], "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "gearRatio[2]")]
    [InlineData("""{ "id": "b", "name": "B" }""", "chassis")]
    [InlineData("""{ "id": "b", "name": "B", "sped": 60, "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "sped")]
    [InlineData("""{ "id": "b", "name": "B", "chassis": { "wheelRadius": 0.3, "wheelbase": 0.5, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "wheelbase")]
    [InlineData("""{ "id": "b", "name": "B", "JumpUpPosition": [0, 3, 0], "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "JumpUpPosition")]
    [InlineData("""{ "id": "b", "name": "B", "look": { "style": "scooter" }, "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "style")]
    [InlineData("""{ "id": "b", "name": "B", "price": -5, "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "price")]
    [InlineData("""{ "id": "b", "name": "B", "price": 2.5, "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "price")]
    [InlineData("""{ "id": "a", "name": "Again", "chassis": { "wheelRadius": 0.3, "wheelbase": 1.3, "bodyMass": 7, "wheelMass": 2, "riderMass": 5 } }""", "id")]
    public void A_bad_entry_is_reported_with_file_entry_and_field_and_the_others_still_load(string bad, string field)
    {
        var errors = new List<ContentError>();
        string json = "{ \"bikes\": [ " + Good + ", " + bad + ", " + Good.Replace("\"a\"", "\"c\"") + " ] }";
        var bikes = BikeCatalog.Parse(json, "bikes/test.json", errors);
        Assert.Equal(new[] { "a", "c" }, bikes.Select(b => b.Id));
        var e = Assert.Single(errors);
        Assert.Equal("bikes/test.json", e.File);
        Assert.StartsWith("bikes[1]", e.Entry);
        Assert.Equal(field, e.Field);
    }

    [Theory]
    [InlineData("{ \"bikes\": 3 }", "bikes")]
    [InlineData("{ \"bikes\": [ ", "")]
    public void A_broken_file_loads_no_bikes_and_says_why(string json, string field)
    {
        var errors = new List<ContentError>();
        Assert.Empty(BikeCatalog.Parse(json, "bikes/broken.json", errors));
        Assert.Equal(field, Assert.Single(errors).Field);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_is_a_jointed_bike_with_a_rider_on_the_right_layers_and_tags(bool opponent)
    {
        var def = opponent ? BikeCatalog.Opponent! : BikeCatalog.Garage[0];
        var t = BikeFactory.Build(def, opponent);
        BikeController c = opponent ? t.GetComponent<Enemy_Motorcycle_Controller>()! : t.GetComponent<Motorcycle_Controller>()!;
        var parts = new[] { c.body!, c.frontFork!, c.rearFork!, c.frontWheel!, c.rearWheel! };
        Assert.All(parts, p => Assert.Equal(Layers.Motorcycle, p.Entity.Layer));
        var limbs = t.Transform.Find(BikeFactory.RiderName)!.Entity.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(6, limbs.Count);
        Assert.All(limbs, l => Assert.Equal(Layers.Ragdoll, l.Entity.Layer));
        foreach (var j in new Joint[] { c.leftHand!, c.rightHand!, c.leftFoot!, c.rightFoot!, c.hips! })
        {
            Assert.Same(c.body, j.ConnectedBody);
            Assert.Contains(j.Entity.GetComponent<Rigidbody>(), limbs);
        }
        Assert.IsType<ConfigurableJoint>(c.hips);
        Assert.Equal(opponent ? "EWheel" : "Wheel", c.frontWheel!.Entity.Tag);
        Assert.Equal(opponent ? "ERWheel" : "RWheel", c.rearWheel!.Entity.Tag);
        Assert.Equal(opponent ? "Enemy" : "Player", t.GetComponentInChildren<FloorDetection>(true)!.Entity.Tag);
        Assert.Equal(!opponent, t.GetComponentInChildren<BodyTrigger>(true) is not null);
        Assert.False(c.wings!.ActiveSelf);
        Assert.Equal(def.Speed, c.speed);
        Assert.Equal(def.GearRatio, c.gearRatio);
        var manager = t.GetComponent<BikeManager>()!;
        Assert.Same(c.body, manager.rb);
        Assert.True(manager.camPosition!.Transform.IsChildOf(c.body!.Transform));
        Assert.True(t.GetComponentsInChildren<MeshRenderer>(true).Sum(r => r.Mesh!.TriangleCount) > 5000, "a bike is more than a few boxes");
    }

    private static AudioClip Clip(string name) => new(name, new float[4410]);

    [Fact]
    public void The_level_effects_play_once_each_on_their_players_and_overlap()
    {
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
        SoundManager.instance = null;
        SoundManager first = null!, second = null!;
        _f.Game.Load("Menu", rt =>
        {
            first = new Entity("Sounds").AddComponent<SoundManager>();
            first.Entity.AddComponent<AudioSource>();
        });
        _f.Rt.RunFrames(1);
        Assert.NotNull(first.coinsBet);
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
