namespace Skarvel.Engine;

/// <summary>
/// The switched-on drawable components, kept up to date by their enable and disable callbacks,
/// so the backend finds what to draw without walking the scene each frame. Walk the lists by index: a
/// foreach through the interface would allocate an enumerator every frame.
/// </summary>
public static class RenderRegistry
{
    private static readonly List<MeshRenderer> _renderers = new();
    private static readonly List<Camera> _cameras = new();
    private static readonly List<Light> _lights = new();
    private static readonly List<ParticleEmitter> _emitters = new();
    private static readonly List<TextMesh> _texts = new();

    public static IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public static IReadOnlyList<Camera> Cameras => _cameras;
    public static IReadOnlyList<Light> Lights => _lights;
    public static IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public static IReadOnlyList<TextMesh> Texts => _texts;

    /// <summary>Bumped whenever a static renderer comes or goes, so static batches know to rebuild.</summary>
    public static int StaticVersion { get; private set; }

    internal static void Add(MeshRenderer r) { _renderers.Add(r); if (r.Static) StaticVersion++; }
    internal static void Remove(MeshRenderer r) { if (_renderers.Remove(r) && r.Static) StaticVersion++; }
    internal static void StaticChanged() => StaticVersion++;
    internal static void Add(Camera c) => _cameras.Add(c);
    internal static void Remove(Camera c) => _cameras.Remove(c);
    internal static void Add(Light l) => _lights.Add(l);
    internal static void Remove(Light l) => _lights.Remove(l);
    internal static void Add(ParticleEmitter e) => _emitters.Add(e);
    internal static void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal static void Add(TextMesh t) => _texts.Add(t);
    internal static void Remove(TextMesh t) => _texts.Remove(t);
}
