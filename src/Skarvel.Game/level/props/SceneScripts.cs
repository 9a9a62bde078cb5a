#pragma warning disable CS8981 // the game keeps its historical lower-case component names
using System.Globalization;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>Restarts this object's tweens after <see cref="startDelay"/> seconds and then every <see cref="restartDelay"/> seconds.</summary>
public class TweenRepeat : Component
{
    public float startDelay;
    public float restartDelay;

    // Repeating call: each restart is due a whole interval after the previous one's due time, so no drift builds up.
    protected override void OnStart() => InvokeRepeating(nameof(RestartTween), startDelay, restartDelay);

    /// <summary>Every tween whose target or identifier is this object (or its transform) starts over, delay included.</summary>
    public void RestartTween()
    {
        Tweens.Restart(Entity);
        Tweens.RestartByTarget(Transform);
    }
}

/// <summary>Switches its own object off after <see cref="waitTimeBeforeDisabling"/> seconds.</summary>
public class DisableCoins : Component
{
    public float waitTimeBeforeDisabling;

    protected override void OnStart() => Invoke(nameof(Disable), waitTimeBeforeDisabling);

    public void Disable() => Entity.SetActive(false);
}

/// <summary>Shows the career level number on the 3D text of its own object.</summary>
public class code : Component
{
    protected override void OnStart()
    {
        var text = GetComponent<TextMesh>();
        if (text is not null) text.Text = LevelSelection.CurrentLevel.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>After 3 s: switches <see cref="cam"/> on and <see cref="cam1"/> off, then its own object off (an opening shot handing over to the play camera).</summary>
public class code1 : Component
{
    public Entity? cam1;
    public Entity? cam;

    protected override void OnStart() => Invoke(nameof(ABC), 3f);

    public void ABC()
    {
        cam?.SetActive(true);
        cam1?.SetActive(false);
        Entity.SetActive(false);
    }
}

/// <summary>3 s after it starts, ends the level as completed and opens the results screen.</summary>
public class code2 : Component
{
    protected override void OnStart() => Invoke(nameof(loadEndScene), 3f);

    public void loadEndScene()
    {
        GameOver.leveldone = true;
        Runtime.Scenes.Load(SceneNames.GameOver);
    }
}

/// <summary>Shows the level number on <see cref="value"/>, then loads the level 3 s later.</summary>
public class newscripte : Component
{
    public TextMesh? value;

    protected override void OnStart()
    {
        if (value is not null) value.Text = LevelSelection.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        scene();
    }

    public void scene() => Invoke(nameof(NextScenee), 3f);

    public void NextScenee() => Runtime.Scenes.Load(SceneNames.GamePlay);
}

/// <summary>Logs a line when the player's bike enters its trigger; no game effect.</summary>
public class effectshandling : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.CompareTag("Player")) Log.Info("Player Has Entered");
    }
}

/// <summary>Describes a colour-ramp texture (a gradient sampled into <see cref="size"/> texels); nothing reads it at run time.</summary>
public sealed class RampAsset
{
    public List<(float time, Color colour)> gradient = new();
    public int size = 16;
    public bool up;
    public bool overwriteExisting = true;
}
