using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>Which button the focus goes to: the buttons of the scope, the first one, the next in reading order, the one that way.</summary>
public sealed partial class FocusNavigator
{
    private static bool Usable(Selectable s, Entity scope)
    {
        if (!s.IsAlive || !s.IsInteractable || s is not (Button or Toggle)) return false;
        if (s.Entity.GetComponent<FocusSkip>() is not null) return false;
        for (var t = s.Transform; t is not null; t = t.Parent) if (t.Entity == scope) return true;
        return false;
    }

    private List<Selectable> Candidates(Entity scope)
    {
        _candidates.Clear();
        UiSystem.For(Runtime).Layout();
        foreach (var s in scope.GetComponentsInChildren<Selectable>())
        {
            if (!Usable(s, scope)) continue;
            // A button off the screen (scrolled away) is passed over.
            var b = s.Rect.WorldBounds();
            if (b.XMax < 0 || b.YMax < 0 || b.X > Screen.Width || b.Y > Screen.Height || b.Width < 1) continue;
            _candidates.Add(s);
        }
        // Reading order: rows from the top, then left to right.
        _candidates.Sort((a, b) =>
        {
            var ca = a.Rect.WorldBounds().Center; var cb = b.Rect.WorldBounds().Center;
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return cb.Y.CompareTo(ca.Y);
            return ca.X.CompareTo(cb.X);
        });
        return _candidates;
    }

    private Selectable? DefaultIn(Entity scope)
    {
        var list = Candidates(scope);
        foreach (var s in list) if (s.Entity.GetComponent<FocusDefault>() is not null) return s;
        return list.Count > 0 ? list[0] : null;
    }

    private Selectable? Step(Entity scope, int by)
    {
        var list = Candidates(scope);
        if (list.Count == 0) return null;
        int i = Focused is null ? -1 : list.IndexOf(Focused);
        return list[((i + by) % list.Count + list.Count) % list.Count];
    }

    /// <summary>
    /// The nearest button that way: the gap between the facing edges, with a sideways step counted heavier, so
    /// a button lined up with the focused one wins over a nearer one off to the side.
    /// </summary>
    private Selectable? Toward(Entity scope, Vector2 dir)
    {
        if (Focused is null) return null;
        var from = Focused.Rect.WorldBounds();
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in Candidates(scope))
        {
            if (s == Focused) continue;
            var to = s.Rect.WorldBounds();
            float along, across;
            if (dir.X != 0)
            {
                along = dir.X > 0 ? to.X - from.XMax : from.X - to.XMax;
                across = Gap(from.Y, from.YMax, to.Y, to.YMax);
                if ((to.Center.X - from.Center.X) * dir.X < 4f) continue;
            }
            else
            {
                along = dir.Y > 0 ? to.Y - from.YMax : from.Y - to.YMax;
                across = Gap(from.X, from.XMax, to.X, to.XMax);
                if ((to.Center.Y - from.Center.Y) * dir.Y < 4f) continue;
            }
            float score = MathF.Max(0f, along) + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    // How far apart two spans are (0 when they overlap).
    private static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    private static bool TypingIn(Entity scope)
    {
        foreach (var f in scope.GetComponentsInChildren<InputField>()) if (f.IsFocused) return true;
        return false;
    }
}
