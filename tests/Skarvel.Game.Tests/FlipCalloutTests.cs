using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>A scored flip says so at the bike: "BACK FLIP +50" or "FRONT FLIP +60" over it, for a moment.</summary>
public class FlipCalloutTests
{
    [Theory]
    [InlineData(new float[] { 0, 90, 180, 215, 270, 325 }, "BACK FLIP +50", 50)]
    [InlineData(new float[] { 0, 300, 250, 215, 120, 60, 25 }, "FRONT FLIP +60", 60)]
    public void A_flip_shows_its_callout_over_the_bike_while_it_flies_on_then_it_fades(float[] path, string words, int points)
    {
        using var f = new LevelFixture(LevelFixture.FlatLevel(finish: "900").Replace("[300, 0]", "[1000, 0]"));
        f.Load(1);
        f.Frames(2);
        var callout = f.Find(BikeEffects.CalloutName).GetComponent<FlipCallout>()!;
        var text = callout.GetComponent<TextMesh>()!;
        Assert.False(text.Enabled);

        // The bike turned by hand high over the track, moving on at 15 units a second.
        var body = f.Bike.body!;
        body.IsKinematic = true;
        var at = new Vector3(40, 12, 0);
        void Step(float angle)
        {
            at.X += 15f / 60f;
            body.Position = at;
            body.Rotation = MathUtil.Euler(0, 0, angle);
            f.Frames(1);
        }
        foreach (float a in path) Step(a);
        Assert.Equal(points, Motorcycle_Controller.score);
        Assert.True(text.Enabled);
        Assert.Equal(words, text.Text);
        var sparkle = f.Find(points == 50 ? BikeEffects.BackflipName : BikeEffects.FrontflipName).GetComponent<ParticleEmitter>()!;
        Assert.True(Vector3.Distance(sparkle.Transform.Position, body.Position) < 4f, "the sparkle was thrown away from the bike");

        // It keeps up with the bike for the second it shows, then it is gone.
        for (int i = 0; i < 50; i++)
        {
            Step(path[^1]);
            Assert.True(Vector3.Distance(callout.Transform.Position, body.Position) < 4f, $"the callout was left behind {i} frames on");
        }
        f.Seconds(FlipCallout.Life);
        Assert.False(text.Enabled);
    }
}
