using Skarvel.Engine;
using Skarvel.Game.Replay;

namespace Skarvel.Game.Tests;

/// <summary>The wager race steps the computer rider's physics beside the player's.</summary>
public class WagerPhysicsTests
{
    [Fact]
    public void The_computer_rider_races_in_a_physics_world_of_its_own_and_a_career_level_in_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "skarvel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        DataFolder.Set(dir);
        try
        {
            var script = InputScript.Parse("0 throttle down");
            int most = 0, opponentBodies = 0;
            GameRandom.Init(3);
            HeadlessRun.PlayWager(script, 50, limitSeconds: 5, started: (rt, _) => rt.FrameEnded += () =>
            {
                most = Math.Max(most, rt.Physics.PartitionCount);
                if (Enemy_Motorcycle_Controller.instance is { } ai && ai.IsAlive)
                    opponentBodies = ai.Entity.GetComponentsInChildren<Rigidbody>().Count(b => PhysicsGroup.Of(b.Transform) == BikeFactory.OpponentGroup);
            });
            Assert.Equal(2, most);
            Assert.True(opponentBodies >= 5, $"{opponentBodies} of the opponent's bodies in its group");

            most = 0;
            HeadlessRun.Play(script, 1, limitSeconds: 3, started: (rt, _) => rt.FrameEnded += () => most = Math.Max(most, rt.Physics.PartitionCount));
            Assert.Equal(1, most);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
