/*
 * Checks the rotation maths in MathUtil and the parent-child maths of Transform. The Euler tests
 * fix the angle range and turning order that other rotation code relies on. The hierarchy test
 * builds a small scene through EngineFixture and compares world and local positions worked out by
 * hand.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

public class TransformTests
{
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(0, 0, 215)]
    [InlineData(0, 0, 355.5)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 120)]
    [InlineData(0, 270, 5)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 359.9999f));
        // Different angle triples can describe the same rotation, so the rebuilt rotation is
        // compared, not the numbers. The numbers are compared only for a pure Z turn.
        Assert.True(MathUtil.Angle(q, MathUtil.Euler(e)) < 0.05f, $"{e} does not rebuild ({x},{y},{z})");
        if (x == 0 && y == 0) Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(z, e.Z)), 0f, 0.01f);
    }

    [Fact]
    public void Euler_composes_z_then_x_then_y_about_world_axes()
    {
        // Z first turns +X to +Y; then X (90) turns +Y to +Z; then Y (90) turns +Z to +X.
        var v = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(90, 90, 90));
        Assert.True(Vector3.Distance(Vector3.UnitX, v) < 1e-5f, v.ToString());
        // Positive angle about Z is counterclockwise seen from -Z... lifts +X towards +Y.
        var w = Vector3.Transform(Vector3.UnitX, MathUtil.Euler(0, 0, 30));
        Assert.True(w.Y > 0.49f && w.X > 0.86f);
    }

    [Fact]
    public void Hierarchy_maps_points_both_ways_and_rejects_cycles()
    {
        using var f = new EngineFixture();
        Entity p = null!, c = null!;
        f.Load("A", rt =>
        {
            p = new Entity("p");
            p.Transform.Position = new Vector3(10, 0, 0);
            p.Transform.EulerAngles = new Vector3(0, 90, 0);
            p.Transform.LocalScale = new Vector3(2, 2, 2);
            c = new Entity("c", p.Transform);
            c.Transform.LocalPosition = new Vector3(0, 0, 1);
        });
        // The child's (0, 0, 1) is scaled to (0, 0, 2), turned by 90 degrees about Y to (2, 0, 0),
        // then moved by 10 to (12, 0, 0).
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), c.Transform.Position) < 1e-4f);
        var local = p.Transform.InverseTransformPoint(new Vector3(12, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), local) < 1e-4f);
        Assert.Throws<InvalidOperationException>(() => p.Transform.SetParent(c.Transform));
        // Moving the parent must change the child's Version too, because its world position
        // changed although its local one did not.
        int v = c.Transform.Version;
        p.Transform.Position += Vector3.UnitY;
        Assert.NotEqual(v, c.Transform.Version);
    }
}
