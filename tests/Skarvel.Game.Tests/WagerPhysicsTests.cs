using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>The wager race steps the computer rider's physics beside the player's where it can.</summary>
public class WagerPhysicsTests
{
    [Theory]
    [InlineData(3, 17, 2)] // a layout without moving parts: the rider rides in a world of its own
    [InlineData(1, 3, 2)]  // the planks of the river move as the layout says: copied into the rider's world
    [InlineData(2, 10, 1)] // the drum is pushed about by both racers: one world
    public void The_computer_rider_gets_a_physics_world_of_its_own_unless_the_layout_has_parts_the_racers_push(int seed, int layout, int worlds) => InTempData(() =>
    {
        int most = 0, opponentBodies = 0, inGroup = 0, drawn = -1;
        GameRandom.Init(seed);
        HeadlessRun.PlayWager(InputScript.Parse("0 throttle down"), 50, limitSeconds: 5, started: (rt, _) => rt.FrameEnded += () =>
        {
            most = Math.Max(most, rt.Physics.PartitionCount);
            if (GamePlay.instance is { } gp && gp.IsAlive) drawn = gp.CurrentLevelPlaying + 1;
            if (Enemy_Motorcycle_Controller.instance is not { } ai || !ai.IsAlive) return;
            var bodies = ai.Entity.GetComponentsInChildren<Rigidbody>();
            opponentBodies = bodies.Count;
            inGroup = bodies.Count(b => PhysicsGroup.Of(b.Transform) == BikeFactory.OpponentGroup);
        });
        Assert.Equal(layout, drawn);
        Assert.Equal(worlds, most);
        Assert.True(opponentBodies >= 5, $"{opponentBodies} bodies on the opponent");
        Assert.Equal(worlds == 2 ? opponentBodies : 0, inGroup);
    });

    [Fact]
    public void A_career_level_has_one_physics_world() => InTempData(() =>
    {
        int most = 0;
        HeadlessRun.Play(InputScript.Parse("0 throttle down"), 1, limitSeconds: 3, started: (rt, _) => rt.FrameEnded += () => most = Math.Max(most, rt.Physics.PartitionCount));
        Assert.Equal(1, most);
    });

    private static void InTempData(Action run)
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Set(dir);
        try { run(); }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
