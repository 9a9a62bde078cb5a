namespace Skarvel.Engine;

/// <summary>A scene switch asked for in the background: it switches at the end of a later frame.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name) { Name = name; }
    public string Name { get; }
    public bool IsDone { get; internal set; }
    public float Progress { get; internal set; }
    /// <summary>While false, the load waits at 90 % and does not switch.</summary>
    public bool AllowActivation { get; set; } = true;
    internal int FramesLeft = 2;
}

/// <summary>Scenes registered by name and built by code.</summary>
public sealed class SceneManager
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, Action<Runtime>> _builders = new();
    private string? _pending;
    private SceneLoad? _background;

    internal SceneManager(Runtime rt) { _rt = rt; }

    public string ActiveName { get; private set; } = "";

    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<string>? Loaded;

    /// <summary>
    /// Raised when the last scene's objects are gone and before the scene named is built: what only the last
    /// scene needed can be let go here, so the two scenes' memory does not add up.
    /// </summary>
    public event Action<string>? Unloaded;

    public IEnumerable<string> Names => _builders.Keys;

    public void Register(string name, Action<Runtime> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Switches to the scene at the end of this frame.</summary>
    public void Load(string name)
    {
        Require(name);
        _pending = name;
    }

    /// <summary>Loads in the background; the switch comes when ready (a couple of frames later).</summary>
    public SceneLoad LoadAsync(string name)
    {
        Require(name);
        _background = new SceneLoad(name);
        return _background;
    }

    /// <summary>Switches right away; for start-up and tests, outside the frame callbacks.</summary>
    public void LoadNow(string name)
    {
        Require(name);
        Switch(name);
    }

    private void Require(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"no scene is registered as \"{name}\"", nameof(name));
    }

    internal void EndOfFrame()
    {
        if (_background is { } bg)
        {
            if (bg.FramesLeft > 0) { bg.FramesLeft--; bg.Progress = 0.9f * (1f - bg.FramesLeft / 2f); }
            else if (bg.AllowActivation && _pending is null)
            {
                _background = null;
                _pending = bg.Name;
                bg.Progress = 1f;
                bg.IsDone = true;
            }
        }
        if (_pending is { } name)
        {
            _pending = null;
            Switch(name);
        }
    }

    private void Switch(string name)
    {
        _rt.UnloadSceneObjects();
        Unloaded?.Invoke(name);
        // Fog and sky belong to a scene: each one starts from the defaults.
        RenderSettings.Reset();
        ActiveName = name;
        using (_rt.DeferCreation())
            _builders[name](_rt);
        Log.Info($"scene \"{name}\" loaded");
        Loaded?.Invoke(name);
    }
}
