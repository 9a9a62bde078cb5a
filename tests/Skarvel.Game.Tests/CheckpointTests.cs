/*
 * Checks, on a flat level, what a checkpoint records, where a revive or respawn puts a bike, and
 * how zones and a plank treat what touches them. Each test builds its own LevelFixture around the
 * objects in Extra, loads level 1 and mostly teleports tagged probes onto those objects instead of
 * riding there. Results are read back from static members of Checkpoint, Motorcycle_Controller and
 * GamePlay, so the score is set by hand before the step that should record or replace it. Contacts
 * are noticed while frames run, so a move is followed by a few frames before its assertions.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

public class CheckpointTests
{
    /// <summary>
    /// A run of JSON objects without enclosing brackets or a trailing comma. The objects stand at
    /// least 20 units apart along x, so a probe placed on one does not touch its neighbours. The
    /// tests repeat these coordinates as plain numbers, so moving an object here means changing
    /// them there too.
    /// </summary>
    private const string Extra = """
        { "kind": "checkpoint", "id": "cp2", "x": 120, "y": 0 },
        { "kind": "zone", "id": "pool", "x": 180, "y": -3, "size": [6, 4], "components": { "OnTriggerOrCollision": { "respawnPlayer": true, "destroyObjects": true } } },
        { "kind": "zone", "id": "bin", "x": 200, "y": 1, "size": [4, 4], "components": { "OnTriggerOrCollision": { "destroyObjects": true } } },
        { "kind": "zone", "id": "net", "x": 220, "y": 1, "size": [4, 4], "components": { "revive": {} } },
        { "kind": "plank", "id": "plank", "x": 150, "y": 2, "length": 4 }
        """;

    /// <summary>
    /// Extra declares only cp2, so the gate at x 60 has to come from the level FlatLevel builds.
    /// Both values must match the gates exactly, because they are compared with
    /// Checkpoint.lastPosition.
    /// </summary>
    private static Vector3 Cp1 => new(60, 0, 0);
    private static Vector3 Cp2 => new(120, 0, 0);

    /// <summary>
    /// Puts the probe one unit above the gate's base for two frames, then parks it at x -20, clear
    /// of both gates. Without the parking, a second pass of the same gate would not be a new entry.
    /// </summary>
    private static void Pass(LevelFixture f, Entity probe, Vector3 at)
    {
        probe.Transform.Position = at + new Vector3(0, 1, 0);
        f.Frames(2);
        probe.Transform.Position = new Vector3(-20, 1, 0);
        f.Frames(2);
    }

    [Fact]
    public void Checkpoints_record_the_last_one_passed_with_the_score_of_that_moment()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(Extra));
        var gp = f.Load(1);
        f.Frames(2);
        var player = f.Probe("Player", new Vector3(-20, 1, 0));
        var banner = f.Find("cp1").Transform.Find("banner")!.Entity.GetComponent<MeshRenderer>()!;

        Motorcycle_Controller.score = 50;
        Pass(f, player, Cp1);
        Assert.Equal(Cp1, Checkpoint.lastPosition);
        Assert.Equal(50, Checkpoint.scoreAtLastPoint);
        Assert.Equal(new Color(0, 1, 0, 1), banner.Material.Color);
        Assert.True(AudioManager.instance!.audioSource!.IsPlaying);
        // The banner's material is its own: the other gate keeps its red.
        Assert.NotEqual(new Color(0, 1, 0, 1), f.Find("cp2").Transform.Find("banner")!.Entity.GetComponent<MeshRenderer>()!.Material.Color);

        // The same checkpoint again records nothing.
        Motorcycle_Controller.score = 110;
        // The score is now 110, so a second recording would show as 110 in place of 50.
        Pass(f, player, Cp1);
        Assert.Equal(50, Checkpoint.scoreAtLastPoint);

        // A, then B, then A again: A is the respawn point once more, with the score of that moment.
        Pass(f, player, Cp2);
        // The 110 was set before the ignored pass of cp1 and is first recorded here, at cp2.
        Assert.Equal((Cp2, 110), (Checkpoint.lastPosition, Checkpoint.scoreAtLastPoint));
        Motorcycle_Controller.score = 160;
        Pass(f, player, Cp1);
        Assert.Equal((Cp1, 160), (Checkpoint.lastPosition, Checkpoint.scoreAtLastPoint));

        // Only the tag it checks for counts: the opponent's parts do not.
        var enemy = f.Probe("Enemy", new Vector3(-20, 1, 0));
        // Cp2 is used because the record now holds Cp1: a wrongly counted pass would change the
        // position.
        Pass(f, enemy, Cp2);
        Assert.Equal(Cp1, Checkpoint.lastPosition);
    }

    [Fact]
    public void Revive_before_any_checkpoint_puts_a_new_bike_on_the_start_with_no_score()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(Extra));
        var gp = f.Load(1);
        // Two seconds of throttle take the bike off the start, so finding the new one there means
        // it was really placed.
        f.Hold(ScriptControl.Throttle);
        f.Seconds(2);
        var first = gp.currentPlayer!;
        Motorcycle_Controller.score = 50;
        // The offer is set by hand to look open and partly run down, so that each reset checked
        // below has something to undo.
        gp.forcontinue = true;
        gp.Continue!.SetActive(true);
        gp.continueimage!.FillAmount = 0.4f;
        gp.Afterrewardvideo();
        Assert.NotSame(first, gp.currentPlayer);
        Assert.Equal(gp.BikePositions[0].Position, gp.currentPlayer!.Transform.Position);
        Assert.Equal(Quaternion.Identity, gp.currentPlayer.Transform.Rotation);
        Assert.Equal(0, Motorcycle_Controller.score);
        Assert.False(gp.forcontinue);
        Assert.False(gp.Continue.ActiveSelf);
        Assert.Equal(1f, gp.continueimage.FillAmount);
        // The old bike has to be gone one frame after the revive, not at the moment the call
        // returns.
        f.Frames(1);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Revive_comes_back_above_the_last_checkpoint_and_gives_its_score_only_once()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(Extra));
        var gp = f.Load(1);
        f.Frames(2);
        var player = f.Probe("Player", new Vector3(-20, 1, 0));
        Motorcycle_Controller.score = 60;
        Pass(f, player, Cp2);
        // The score differs from the 60 held at the gate, which shows that the revive restores the
        // recorded score and does not keep the current one.
        Motorcycle_Controller.score = 170;
        gp.Afterrewardvideo();
        Assert.Equal(Cp2 + new Vector3(0, 1, 0), gp.currentPlayer!.Transform.Position);
        Assert.Equal(60, Motorcycle_Controller.score);
        f.Seconds(1);
        // A second revive with no checkpoint in between gives back nothing.
        gp.Afterrewardvideo();
        Assert.Equal(0, Motorcycle_Controller.score);
        // Only the score is used up by the first revive; the checkpoint's position still serves
        // the second.
        Assert.Equal(Cp2 + new Vector3(0, 1, 0), gp.currentPlayer!.Transform.Position);
        // The new bike lands and rides.
        f.Hold(ScriptControl.Throttle);
        f.Seconds(3);
        Assert.False(Motorcycle_Controller.crash);
        // The revive was at x 120, so this asks for more than 15 units in 3 seconds and stops
        // short of the plank around x 150.
        Assert.True(f.Bike.body!.Transform.Position.X > 135);
    }

    [Fact]
    public void A_respawn_zone_reloads_the_level_and_keeps_the_checkpoint_record()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(Extra));
        var gp = f.Load(1);
        f.Frames(2);
        var player = f.Probe("Player", new Vector3(-20, 1, 0));
        Motorcycle_Controller.score = 50;
        Pass(f, player, Cp1);
        var events = new List<string>();
        // Hooked up after the first load, so the list holds only what the reload reports. It is
        // static, and is cleared below before Restart starts the level again.
        LevelServices.Progress = (_, id) => events.Add(id);
        player.Transform.Position = new Vector3(180, -3, 0);
        f.Frames(4);
        // The reload replaces the GamePlay instance, so it has to be fetched again; gp still
        // refers to the old one.
        var reloaded = GamePlay.instance!;
        Assert.NotSame(gp, reloaded);
        Assert.False(OnTriggerOrCollision.playerDestroyed);
        Assert.Equal(Cp1, Checkpoint.lastPosition);
        Assert.Equal(Cp1 + new Vector3(0, 1, 0), reloaded.currentPlayer!.Transform.Position);
        Assert.Equal(50, Motorcycle_Controller.score);
        // The reloaded level reports its start again.
        Assert.Equal(new[] { "Level_Start_1" }, events);
        LevelServices.Progress = null;

        // Restart from the pause panel is a fresh run: the record goes.
        reloaded.Restart();
        f.Frames(2);
        Assert.Equal(Vector3.Zero, Checkpoint.lastPosition);
        Assert.Equal(0, Checkpoint.scoreAtLastPoint);
        Assert.Equal(GamePlay.instance!.BikePositions[0].Position, GamePlay.instance.currentPlayer!.Transform.Position);
    }

    [Fact]
    public void Zones_remove_what_falls_in_and_a_plank_drops_when_a_rear_wheel_leaves_it()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(Extra));
        f.Load(1);
        f.Frames(2);
        // Both zones have destroyObjects, yet an untagged probe is removed in the pool and
        // survives in the bin, where the one tagged Obstacle goes. Of their component settings,
        // only respawnPlayer differs.
        var crate = f.Probe("Untagged", new Vector3(180, -3, 0));
        var obstacle = f.Probe("Obstacle", new Vector3(200, 1, 0));
        var other = f.Probe("Untagged", new Vector3(200, 1.5f, 1));
        f.Frames(2);
        Assert.False(crate.IsAlive);
        Assert.False(obstacle.IsAlive);
        Assert.True(other.IsAlive);

        var plank = f.Find("plank");
        // The probe tagged Wheel goes on and off first and must leave the plank at height 2. Only
        // then does the RWheel probe make the same move, so the drop can be put down to its tag.
        var front = f.Probe("Wheel", new Vector3(150, 2.5f, 0));
        f.Frames(2);
        front.Transform.Position = new Vector3(170, 2.5f, 0);
        f.Frames(2);
        Assert.Equal(2f, plank.Transform.Position.Y, 3);
        var rear = f.Probe("RWheel", new Vector3(150, 2.5f, 0));
        f.Frames(2);
        rear.Transform.Position = new Vector3(170, 2.5f, 0);
        f.Frames(1);
        f.Seconds(0.1f);
        // At an even pace, 42 units in 2 s is 21 a second: about 2 units by this reading and 4.2
        // more by the next. The limits of 0.5 and 3 leave room for timing and easing.
        float y1 = plank.Transform.Position.Y;
        f.Seconds(0.2f);
        float y2 = plank.Transform.Position.Y;
        // On its way down to world height -40 over 2 s (it meets the safety net under the level before it gets there).
        Assert.True(y1 < 1.5f && y2 < y1 - 3, $"plank at {y1} then {y2}");
    }

    [Fact]
    public void A_revive_volume_opens_the_continue_offer_without_a_crash()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(Extra));
        var gp = f.Load(1);
        f.Frames(2);
        // Fetched before the probe enters, since the volume destroys it and the test needs the
        // reference to see that.
        var campos = BodyTrigger.instance!.campos!;
        var probe = f.Probe("Untagged", new Vector3(220, 1, 0));
        f.Frames(2);
        Assert.False(campos.IsAlive);
        // As after a crash, the fall is seen before the offer covers it.
        Assert.False(gp.Continue!.ActiveSelf);
        f.Seconds(GamePlay.CrashOfferDelay);
        Assert.True(gp.forcontinue);
        Assert.True(gp.Continue!.ActiveSelf);
        // With no crash flagged, the offer can only have come from the volume.
        Assert.False(Motorcycle_Controller.crash);
    }

    [Fact]
    public void In_a_wager_race_a_respawn_zone_brings_the_player_back_without_leaving_the_race()
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(Extra));
        var gp = f.Load(1, multiplayer: true, scene: SceneNames.Multiplayer);
        f.Frames(2);
        var player = f.Probe("Player", new Vector3(-20, 1, 0));
        Pass(f, player, Cp2);
        // Both bikes are kept as references, because a respawn puts a new entity in gp's field and
        // the old one must be seen to die.
        var ai = gp.aiPlayer!;
        var old = gp.currentPlayer!;
        // Any part of the player's bike counts, not only the part tagged "Player".
        old.Transform.Position = new Vector3(180, -2.5f, 0);
        f.Frames(2);
        // Unlike the single-player respawn, which reloads the level, the race keeps its GamePlay
        // and the opponent's bike is untouched.
        Assert.Same(gp, GamePlay.instance);
        Assert.False(old.IsAlive);
        Assert.Equal(Cp2 + new Vector3(0, 1, 0), gp.currentPlayer!.Transform.Position);
        Assert.True(ai.IsAlive);
        Assert.False(OnTriggerOrCollision.playerDestroyed);

        // The opponent falling in comes back too, at the last checkpoint it passed (none here: the start).
        ai.Transform.Position = new Vector3(180, -2.5f, 0);
        f.Frames(2);
        Assert.False(ai.IsAlive);
        Assert.True(gp.aiPlayer!.IsAlive);
        // The player's record is still Cp2, so landing on the start shows that the opponent does
        // not borrow it.
        Assert.Equal(gp.BikePositions[0].Position, gp.aiPlayer.Transform.Position);
    }
}
