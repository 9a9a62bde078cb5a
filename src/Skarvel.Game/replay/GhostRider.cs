using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.UI;

namespace Skarvel.Game.Replay;

/// <summary>
/// The ghost rider: a see-through copy of the bike and rider of the level's best run, riding beside the
/// player frame by frame from the run's pose track. It is drawn and nothing else: it has no bodies and no
/// colliders, so it touches nothing and costs one pose per part and frame. On (the default) it rides in
/// every career run of a level with a best run; the settings store the choice under "GhostRider".
/// </summary>
public sealed class GhostRider : Component
{
    public const string PreferenceKey = "GhostRider";

    /// <summary>Whether the ghost rides: the setting to bind a switch to (on unless the player turned it off).</summary>
    public static bool On
    {
        get => Preferences.GetInt(PreferenceKey, 1) != 0;
        set => Preferences.SetInt(PreferenceKey, value ? 1 : 0);
    }

    /// <summary>How see-through the ghost is (its alpha).</summary>
    public const float Alpha = 0.38f;
    private static readonly Color Tint = new(0.7f, 0.88f, 1f, Alpha);

    public BestRun? run;
    public PoseTrack? track;
    /// <summary>One drawn copy per moving part, in the track's order.</summary>
    public readonly List<Transform> parts = new();
    /// <summary>The drawn bike, hidden in frames without the recorded one.</summary>
    public Entity? bike;

    /// <summary>The frame shown last (−1 before the first).</summary>
    public int FrameShown { get; private set; } = -1;

    /// <summary>Puts the ghost of the best run of this level in the level scene, when there is one and the setting is on.</summary>
    public static GhostRider? Spawn(int level, int bike)
    {
        if (!On || BestRuns.GhostFor(level, bike) is not { } best) return null;
        if (BikeCatalog.GarageBike(best.Bike) is not { } def || BestRuns.LoadTrack(best) is not { } track) return null;
        var template = BikeFactory.Template(def, opponent: false);
        var bodies = GhostParts.Of(template);
        if (bodies.Count != track.Parts.Count) return null;
        for (int i = 0; i < bodies.Count; i++) if (bodies[i].Entity.Name != track.Parts[i]) return null;

        // The controller stays on while the drawn bike under it comes and goes.
        var ghost = new Entity("Ghost Rider").AddComponent<GhostRider>();
        var root = new Entity("Ghost Bike", ghost.Transform);
        ghost.bike = root;
        ghost.run = best;
        ghost.track = track;
        var materials = new Dictionary<Material, Material>();
        foreach (var body in bodies)
        {
            var part = new Entity("Ghost " + body.Entity.Name, root.Transform);
            Matrix4x4.Invert(body.Transform.LocalToWorld, out var toPart);
            foreach (var r in body.Entity.GetComponentsInChildren<MeshRenderer>(true))
            {
                // A renderer belongs to the nearest body above it.
                if (r.Entity.GetComponentInParent<Rigidbody>() != body || r.Mesh is null) continue;
                Matrix4x4.Decompose(r.Transform.LocalToWorld * toPart, out var scale, out var rot, out var pos);
                var piece = new Entity(r.Entity.Name, part.Transform);
                piece.Transform.LocalPosition = pos;
                piece.Transform.LocalRotation = rot;
                piece.Transform.LocalScale = scale;
                var copy = piece.AddComponent<MeshRenderer>();
                copy.Mesh = r.Mesh;
                copy.SharedMaterial = GhostMaterial(r.SharedMaterial, materials);
            }
            ghost.parts.Add(part.Transform);
        }
        root.SetActive(false);
        ghost.AddBarMarker();
        return ghost;
    }

    /// <summary>Where the ghost is on the player's progress bar, so a ghost off the screen still shows who leads.</summary>
    public Image? barMarker;
    private int _bodyPart = -1;

    private void AddBarMarker()
    {
        _bodyPart = track is null ? -1 : Array.IndexOf(track.Parts.ToArray(), BikeFactory.BodyName);
        if (GamePlay.instance is not { distanceSlider: { } bar } || _bodyPart < 0) return;
        barMarker = Widgets.Picture(bar.Transform, "Ghost Marker", Art.RoundButton(ButtonColor.Blue), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 26), new Color(0.75f, 0.9f, 1f, 0.8f));
        barMarker.RaycastTarget = false;
        barMarker.Entity.SetActive(false);
    }

    private void MoveBarMarker(PartPose body)
    {
        if (barMarker is null || GamePlay.instance is not { } gp || gp.totalDistance <= 0f) return;
        int i = gp.CurrentLevelPlaying;
        if (i < 0 || i >= gp.levelEndPositions.Count) return;
        float v = Math.Clamp(1f - Vector3.Distance(gp.levelEndPositions[i].Position, body.Position) / gp.totalDistance, 0f, 1f);
        barMarker.Rect.Place(new Vector2(v, 0.5f), Vector2.Zero, new Vector2(26, 26));
        if (!barMarker.Entity.ActiveSelf) barMarker.Entity.SetActive(true);
    }

    private static Material GhostMaterial(Material? source, Dictionary<Material, Material> made)
    {
        var key = source ?? new Material();
        if (made.TryGetValue(key, out var m)) return m;
        m = new Material(key) { Color = Tint, Emission = new Color(0.12f, 0.22f, 0.35f) };
        GamePlay.ChangeRenderMode(m, 3);
        made[key] = m;
        return m;
    }

    protected override void OnLateFrame() => ShowFrame(RunRecorder.Current?.Frame ?? 0);

    /// <summary>Puts every part where the recorded run had it in <paramref name="frame"/> (its last frame once it is over).</summary>
    public void ShowFrame(int frame)
    {
        if (track is null) return;
        bool any = false;
        for (int i = 0; i < parts.Count; i++)
        {
            if (!track.TryGet(frame, i, out var pose)) break;
            parts[i].SetPositionAndRotation(pose.Position, pose.Rotation);
            if (i == _bodyPart) MoveBarMarker(pose);
            any = true;
        }
        // A frame without the recorded bike (its wreck cleared before the revive) shows no ghost.
        if (bike is not null && bike.ActiveSelf != any) bike.SetActive(any);
        FrameShown = frame;
    }
}
