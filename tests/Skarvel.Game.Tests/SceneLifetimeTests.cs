using System.Runtime.CompilerServices;
using Skarvel.Engine;

namespace Skarvel.Game.Tests;

/// <summary>
/// A scene that is left can be collected before the next one is built: nothing long-lived (a class's
/// `instance`, an event, a cache) keeps its objects, or the two scenes' memory adds up at the switch.
/// </summary>
public class SceneLifetimeTests
{
    public static TheoryData<int, bool> Levels() => new() { { 8, false }, { 3, true } };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_left_for_the_results_is_collectable_as_the_results_are_built(int level, bool wager)
    {
        using var f = new LevelFixture();
        var alive = LoadAndWatch(f, level, wager);
        List<string> held = [];
        f.Rt.Scenes.Register("probe", _ =>
        {
            // Built right after the level's objects are gone: what the collector finds alive now is held.
            Collect();
            foreach (var (name, w) in alive) if (w.IsAlive) held.Add(name);
        });
        f.Rt.Scenes.LoadNow("probe");
        Assert.True(held.Count == 0, "still reachable: " + string.Join(", ", held));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<(string, WeakReference)> LoadAndWatch(LevelFixture f, int level, bool wager)
    {
        f.Load(level, multiplayer: wager, scene: wager ? SceneNames.Multiplayer : SceneNames.GamePlay);
        f.Seconds(2f);
        var list = new List<(string, WeakReference)>
        {
            ("GamePlay", new(GamePlay.instance)),
            ("LevelHud", new(LevelHud.instance)),
            ("Motorcycle_Controller", new(Motorcycle_Controller.instance)),
            ("SmoothFollow", new(SmoothFollow.instance)),
            ("BodyTrigger", new(BodyTrigger.instance)),
        };
        if (wager) list.Add(("Enemy_Motorcycle_Controller", new(Enemy_Motorcycle_Controller.instance)));
        foreach (var e in f.Rt.Entities) if (e.SceneName == f.Rt.Scenes.ActiveName && e.Transform.Parent is null) list.Add(("entity " + e.Name, new(e)));
        return list;
    }

    private static void Collect()
    {
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
    }
}
