/*
 * Checks what single and list raycasts report: the nearest collider, distance, point, normal and
 * body, and which colliders are passed over. Most tests cast straight after loading a scene,
 * without running a physics step, so queries have to see new colliders at once. Rays mostly start
 * at a known height above a floor at y = 0, which makes the expected distance a plain subtraction.
 */
using System.Numerics;
using Skarvel.Engine;
using static Skarvel.Engine.Tests.PhysicsScene;

namespace Skarvel.Engine.Tests;

public class PhysicsRaycastTests
{
    [Fact]
    public void RayDownOntoTheFloorReportsDistancePointNormalAndCollider()
    {
        using var fx = new EngineFixture();
        BoxCollider floor = null!;
        Rigidbody crate = null!;
        fx.Load("s", _ =>
        {
            floor = Floor();
            crate = Box("Crate", new Vector3(5, 0.5f, 0), Vector3.One);
        });
        // The direction has length 2 on purpose: the distance must still come out as 5 in world
        // units, not 2.5.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), new Vector3(0, -2, 0), 10f, out var hit));
        Assert.Same(floor, hit.Collider);
        Assert.Equal("Floor", hit.Collider.Tag);
        Assert.InRange(hit.Distance, 4.999f, 5.001f);
        Assert.True(Vector3.Distance(hit.Point, Vector3.Zero) < 1e-3f);
        Assert.True(hit.Normal.Y > 0.999f);
        // The floor is a collider without a Rigidbody, so the hit has none to report.
        Assert.Null(hit.Rigidbody);

        // The floor is 5 away, just beyond the 4.9 allowed.
        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.9f, out _));

        fx.Rt.RunFor(0.5f);
        Assert.True(Physics.Raycast(new Vector3(5, 5, 0), -Vector3.UnitY, 10f, out hit));
        Assert.Same(crate, hit.Rigidbody);
        // The crate's top is at y = 1, so the ray from 5 travels 4; the range allows for settling.
        Assert.InRange(hit.Distance, 3.97f, 4.02f);
    }

    [Fact]
    public void RayFromInsideAWheelPassesItAndFindsTheGround()
    {
        using var fx = new EngineFixture();
        fx.Load("s", _ =>
        {
            Floor();
            var wheel = Ball("Wheel", new Vector3(0, 0.4f, 0), 0.36f);
            wheel.IsKinematic = true;
        });
        // The ray starts at the ball's centre. Counting the ball's own surface would give 0.36
        // instead of the floor's 0.4.
        Assert.True(Physics.Raycast(new Vector3(0, 0.4f, 0), -Vector3.UnitY, 1.5f, out var hit));
        Assert.Equal("Floor", hit.Collider.Tag);
        Assert.InRange(hit.Distance, 0.399f, 0.401f);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n, and a null expectation means a miss. The third row
    /// shows that the IgnoreRaycast layer is skipped even with every mask bit set.
    /// </summary>
    [Theory]
    [InlineData(Layers.Default, ~0, true, "Floor")]
    [InlineData(Layers.Default, ~(1 << Layers.Default), true, null)]
    [InlineData(Layers.IgnoreRaycast, ~0, true, null)]
    [InlineData(Layers.Motorcycle, 1 << Layers.Motorcycle, true, "Floor")]
    public void LayerMaskAndIgnoreRaycastLayerDecideWhatIsHit(int floorLayer, int mask, bool hitTriggers, string? expected)
    {
        using var fx = new EngineFixture();
        fx.Load("s", _ => Floor().Entity.Layer = floorLayer);
        bool any = Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit, mask, hitTriggers);
        // The hit is read only after a success.
        Assert.Equal(expected, any ? hit.Collider.Tag : null);
    }

    [Fact]
    public void TriggersAreHitUnlessAskedNotToAndRaycastAllListsEverythingNearestFirst()
    {
        using var fx = new EngineFixture();
        fx.Load("s", _ =>
        {
            Floor();
            var zone = new Entity("Zone") { Tag = "Finish" };
            zone.Transform.Position = new Vector3(0, 2, 0);
            var c = zone.AddComponent<BoxCollider>();
            c.IsTrigger = true;
        });
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Finish", hit.Collider.Tag);
        // The zone's box is centred at y = 2 and its top is at 2.5, so the ray from 5 travels 2.5.
        Assert.InRange(hit.Distance, 2.499f, 2.501f);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out hit, hitTriggers: false));
        Assert.Equal("Floor", hit.Collider.Tag);

        var all = Physics.RaycastAll(new Vector3(0, 5, 0), -Vector3.UnitY, 10f);
        Assert.Equal(new[] { "Finish", "Floor" }, all.Select(h => h.Collider.Tag));
        // A miss gives an empty result, not null.
        Assert.Empty(Physics.RaycastAll(new Vector3(0, 5, 0), Vector3.UnitY, 10f));
    }

    [Fact]
    public void TriangleMeshGroundCarriesABodyAndAnswersRays()
    {
        using var fx = new EngineFixture();
        Rigidbody box = null!;
        fx.Load("s", _ =>
        {
            var ground = new Entity("Ramp") { Tag = "Floor" };
            // Stretches the 2 by 2 quad to 20 by 20, so the test also covers scaled mesh
            // colliders.
            ground.Transform.LocalScale = new Vector3(10, 1, 10);
            // Both triangles are wound so that their front faces point up (+Y). Reversing the
            // index order would turn them over, and the rays from above would then meet back
            // faces.
            var mesh = new Mesh
            {
                Vertices = new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) },
                Indices = new[] { 0, 2, 1, 0, 3, 2 },
            };
            ground.AddComponent<MeshCollider>().Mesh = mesh;
            box = Box("Box", new Vector3(2, 2, 1), Vector3.One);
        });
        fx.Rt.RunFor(2f);
        // A unit box at rest on y = 0 has its centre at 0.5.
        Assert.InRange(box.Transform.Position.Y, 0.46f, 0.52f);
        Assert.True(Physics.Raycast(new Vector3(-5, 3, -2), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Ramp", hit.Collider.Entity.Name);
        Assert.InRange(hit.Distance, 2.999f, 3.001f);
        // Straight down the diagonal two triangles share, and from below (back faces are not hit).
        Assert.True(Physics.Raycast(new Vector3(2, 3, 2), -Vector3.UnitY, 10f, out hit));
        Assert.InRange(hit.Distance, 2.999f, 3.001f);
        Assert.True(hit.Normal.Y > 0.999f);
        // The ground is only 3 above the start, well within reach, so the miss comes from the
        // facing and not from the range.
        Assert.False(Physics.Raycast(new Vector3(-2, -3, -1), Vector3.UnitY, 10f, out _));
    }
}
