/*
 * Checks that instantiating an object tree yields an independent copy. The first test builds an
 * inactive template whose Link component holds references inside and outside the tree, an array, a
 * list and private fields, then compares the copy with it field by field. The second copies a live
 * object after reparenting a child to it, and checks that poses survive both operations.
 */
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

public class CoreTemplateTests
{
    private sealed class Link : Component
    {
        public Entity? Other;
        public Link? OtherLink;
        public Transform? Anchor;
        public Entity? Outside;
        public int[] Numbers = Array.Empty<int>();
        public List<Transform> Points = new();
        private int _private = 7;
        /// <summary>
        /// The attribute makes this private field travel with a copy, unlike the one above, which
        /// restarts at its initial 7.
        /// </summary>
        [Serialized] private int _kept;
        public int Created;
        public void SetPrivate(int a, int b) { _private = a; _kept = b; }
        public (int, int) Private => (_private, _kept);
        /// <summary>
        /// Counts per instance, so a template stays at 0 and a new copy must show exactly 1.
        /// </summary>
        protected internal override void OnCreate() => Created++;
    }

    [Fact]
    public void Copies_are_deep_and_point_into_themselves()
    {
        using var f = new EngineFixture();
        Entity template = null!, outside = null!;
        f.Load("A", rt =>
        {
            outside = new Entity("outside");
            template = Entity.CreateTemplate("bike");
            template.Tag = "Player";
            template.Layer = Layers.Motorcycle;
            var wheel = Entity.CreateTemplate("wheel", template.Transform);
            // With the copy placed at x = 5, this offset puts its wheel at 5 + 1 = 6 in the world.
            wheel.Transform.LocalPosition = new Vector3(1, 0, 0);
            var link = template.AddComponent<Link>();
            link.Other = wheel;
            link.OtherLink = wheel.AddComponent<Link>();
            link.Anchor = wheel.Transform;
            link.Outside = outside;
            link.Numbers = new[] { 1, 2, 3 };
            link.Points.Add(wheel.Transform);
            // 99 goes to the unmarked field and 42 to the marked one, so a copy that reads (7, 42)
            // took over only the second.
            link.SetPrivate(99, 42);
        });
        var tl = template.GetComponent<Link>()!;
        Assert.Equal(0, tl.Created); // templates get no callbacks
        Assert.Null(f.Rt.Find("bike"));

        var copy = f.Rt.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        var cl = copy.GetComponent<Link>()!;
        var cw = copy.Transform.Find("wheel")!.Entity;
        Assert.Equal(1, cl.Created);
        // References to objects within the template must be redirected to their counterparts in
        // the copy, whether they name an entity, a component, a transform or a list element.
        Assert.Same(cw, cl.Other);
        Assert.Same(cw.GetComponent<Link>(), cl.OtherLink);
        Assert.Same(cw.Transform, cl.Anchor);
        Assert.Same(cw.Transform, cl.Points[0]);
        Assert.Same(outside, cl.Outside); // references out of the tree stay
        Assert.NotSame(tl.Numbers, cl.Numbers);
        Assert.Equal(tl.Numbers, cl.Numbers);
        Assert.Equal((7, 42), cl.Private); // private state starts fresh unless marked
        Assert.Equal("Player", copy.Tag);
        Assert.Equal(Layers.Motorcycle, copy.Layer);
        Assert.Equal(new Vector3(6, 0, 0), cw.Transform.Position);

        // Writing to the copy's array must leave the template's untouched.
        cl.Numbers[0] = 100;
        Assert.Equal(1, tl.Numbers[0]);
    }

    [Fact]
    public void Copying_a_live_object_and_reparenting_keep_world_poses()
    {
        using var f = new EngineFixture();
        Entity a = null!, b = null!;
        f.Load("A", rt =>
        {
            a = new Entity("a");
            a.Transform.Position = new Vector3(1, 2, 3);
            a.Transform.EulerAngles = new Vector3(0, 0, 90);
            b = new Entity("b");
            b.Transform.Position = new Vector3(0, 5, 0);
        });
        // Seen from a, the child sits at (-1, 3, -3) in world axes, and a is turned by 90 degrees.
        // SetParent must work out a new local pose from this so that the world position stays (0,
        // 5, 0).
        b.Transform.SetParent(a.Transform);
        Assert.True(Vector3.Distance(new Vector3(0, 5, 0), b.Transform.Position) < 1e-4f);
        // The pose given here replaces only the root's; the child keeps its local position and so
        // moves along with the new root.
        var copy = f.Rt.Instantiate(a, Vector3.Zero, Quaternion.Identity);
        var cb = copy.Transform.Find("b")!;
        Assert.True(Vector3.Distance(b.Transform.LocalPosition, cb.LocalPosition) < 1e-5f);
    }
}
