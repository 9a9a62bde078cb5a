/*
 * Checks the engine's object life cycle: callback order, late creation, destruction at the end of
 * a frame, scene switching and lookup by name. A test opens a fixture, builds a scene in the
 * callback given to Load, then advances the runtime by hand with Frame or RunFrames and inspects
 * the result. Where order matters, Recorder components append "label.event" strings to a shared
 * journal list, and the assertions compare that list. A recorder needs its journal and label
 * before its creation callback runs, which the scene builder and DeferCreation make possible.
 */
using System.Collections;
using System.Numerics;
using Skarvel.Engine;

namespace Skarvel.Engine.Tests;

public class CoreLifecycleTests
{
    [Fact]
    public void Callbacks_run_in_engine_order_and_fields_are_set_before_creation()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        string? seenLabel = null;
        f.Load("A", rt =>
        {
            // AddComponent returns before OnCreate has run, so the fields can still be filled in.
            // Created reads r.Label only when invoked; if creation ran inside AddComponent, the
            // delegate would still be null and seenLabel would stay null.
            var r = new Entity("a").AddComponent<Probe>();
            r.Journal = journal;
            r.Label = "a";
            r.Created = () => seenLabel = r.Label;
        });
        Assert.Equal("a", seenLabel); // the scene builder filled the field before the creation step
        Assert.Equal(new[] { "a.create", "a.enable" }, journal);

        // 0.02 s frames: exactly one physics step per frame.
        f.Rt.Frame(0.02f);
        Assert.Equal(new[] { "a.create", "a.enable", "a.start", "a.step", "a.frame", "a.late" }, journal);
        // Start runs only once, so the second frame adds three entries. Skip(6) drops the two from
        // loading and the four from the first frame.
        f.Rt.Frame(0.02f);
        Assert.Equal(new[] { "a.step", "a.frame", "a.late" }, journal.Skip(6));

        // Half-length frames step physics every other frame.
        journal.Clear();
        // Unused time carries over: 0.01 s is short of the 0.02 s step, and the second frame
        // brings the sum to 0.02 s, so one step runs ahead of that frame's own callbacks.
        f.Rt.Frame(0.01f);
        f.Rt.Frame(0.01f);
        Assert.Equal(new[] { "a.frame", "a.late", "a.step", "a.frame", "a.late" }, journal);
    }

    private sealed class Probe : Recorder
    {
        public Action? Created;
        /// <summary>
        /// Probe writes nothing to the journal itself; the base call supplies the "a.create" entry
        /// the test expects.
        /// </summary>
        protected internal override void OnCreate() { base.OnCreate(); Created?.Invoke(); }
    }

    [Fact]
    public void Objects_made_at_run_time_and_switched_off_ones_get_their_callbacks_late()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        Entity? off = null;
        f.Load("A", rt =>
        {
            off = new Entity("off");
            off.AddComponent<Recorder>().Set(journal, "off");
            // Switched off before the builder ends, this object does not even get its create
            // callback until it is switched on.
            off.SetActive(false);
            var spawner = new Entity("spawner").AddComponent<Recorder>();
            spawner.Set(journal, "sp");
            spawner.OnFrameAction = self =>
            {
                // FrameCount reads 1 during the first Frame call, so the late object is made once,
                // in the middle of that frame.
                if (Time.FrameCount != 1) return;
                // Creation is held back until this scope ends, which gives Set time to fill the
                // journal and label that the create callback uses.
                using (rt.DeferCreation())
                    new Entity("late").AddComponent<Recorder>().Set(journal, "late");
            };
        });
        f.Rt.Frame(1 / 60f);
        // Made in a frame: created and enabled at once, started before its first frame (the next one).
        Assert.Contains("late.create", journal);
        Assert.DoesNotContain("late.start", journal);
        Assert.DoesNotContain(journal, j => j.StartsWith("off."));
        f.Rt.Frame(1 / 60f);
        Assert.True(journal.IndexOf("late.start") < journal.IndexOf("late.frame"));

        // Create and enable run inside SetActive, as no frame passes before the check; start waits
        // for the next frame.
        off!.SetActive(true);
        Assert.Equal(new[] { "off.create", "off.enable" }, journal.Where(j => j.StartsWith("off.")));
        f.Rt.Frame(1 / 60f);
        Assert.Contains("off.start", journal);
        off.SetActive(false);
        Assert.Equal("off.disable", journal.Last());
        journal.Clear();
        f.Rt.Frame(1 / 60f);
        Assert.DoesNotContain(journal, j => j.StartsWith("off."));
    }

    [Fact]
    public void Destruction_waits_for_the_end_of_the_frame_and_takes_children()
    {
        using var f = new EngineFixture();
        var journal = new List<string>();
        Entity parent = null!, child = null!;
        f.Load("A", rt =>
        {
            parent = new Entity("parent");
            child = new Entity("child", parent.Transform);
            child.AddComponent<Recorder>().Set(journal, "child");
            var killer = new Entity("killer").AddComponent<Recorder>();
            killer.Set(journal, "killer");
            killer.OnFrameAction = _ =>
            {
                // The kill comes in the second frame, when the child has already been through a
                // whole one.
                if (Time.FrameCount != 2) return;
                rt.Destroy(parent);
                Assert.True(parent.IsAlive); // still there for the rest of the frame
            };
        });
        f.Rt.RunFrames(2);
        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Null(f.Rt.Find("child"));
        // The child still had its late frame work in the frame that destroyed it.
        int late = journal.LastIndexOf("child.late"), gone = journal.IndexOf("child.destroyed");
        Assert.True(late >= 0 && gone > late);
        // Disable comes directly before destroyed, for a child that was never passed to Destroy
        // itself.
        Assert.Equal("child.disable", journal[gone - 1]);
    }

    [Fact]
    public void Scene_load_keeps_only_marked_objects()
    {
        using var f = new EngineFixture();
        Entity keeper = null!, local = null!, keeperChild = null!;
        f.Rt.Scenes.Register("B", rt => new Entity("b-thing"));
        f.Load("A", rt =>
        {
            keeper = new Entity("keeper");
            keeperChild = new Entity("keeper-child", keeper.Transform);
            rt.KeepAcrossScenes(keeperChild); // marks the root
            local = new Entity("local");
        });
        Assert.Equal("A", f.Rt.Scenes.ActiveName);
        f.Rt.Scenes.Load("B");
        Assert.Equal("A", f.Rt.Scenes.ActiveName); // switches at the end of the frame
        f.Rt.Frame(1 / 60f);
        Assert.Equal("B", f.Rt.Scenes.ActiveName);
        Assert.True(keeper.IsAlive && keeperChild.IsAlive);
        Assert.False(local.IsAlive);
        Assert.NotNull(f.Rt.Find("b-thing"));

        // The asynchronous load spans several frames: unfinished after one, finished by the
        // fourth.
        var load = f.Rt.Scenes.LoadAsync("A");
        f.Rt.Frame(1 / 60f);
        Assert.False(load.IsDone);
        f.Rt.RunFrames(3);
        Assert.True(load.IsDone);
        Assert.Equal("A", f.Rt.Scenes.ActiveName);
        Assert.Null(f.Rt.Find("b-thing"));
        // An unregistered name fails in the call itself, not at the end of the frame.
        Assert.Throws<ArgumentException>(() => f.Rt.Scenes.Load("Nowhere"));
    }

    [Fact]
    public void Find_skips_switched_off_objects_unless_asked()
    {
        using var f = new EngineFixture();
        f.Load("A", rt =>
        {
            var p = new Entity("holder");
            // This object is never switched off itself; its inactive parent is enough to hide it
            // from Find.
            new Entity("hidden", p.Transform);
            p.SetActive(false);
        });
        Assert.Null(f.Rt.Find("hidden"));
        Assert.NotNull(f.Rt.FindIncludingInactive("hidden"));
        Assert.NotNull(f.Rt.FindIncludingInactive("holder")!.Transform.Find("hidden"));
    }
}

internal static class RecorderExtensions
{
    /// <summary>
    /// Must run before the recorder's first callback, which needs the journal to write to.
    /// </summary>
    public static void Set(this Recorder r, List<string> journal, string label) { r.Journal = journal; r.Label = label; }
}
