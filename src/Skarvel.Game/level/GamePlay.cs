using System.Globalization;
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;
using Skarvel.Engine.UI;

namespace Skarvel.Game;

/// <summary>
/// The one controller of a level scene ("GamePlay" for a career level, "Multiplayer" for a wager race):
/// picks the layout and its environment, places the bikes, keeps the progress bars and stars, relays the
/// driving controls to the player's bike, handles pause and the continue offer after a crash.
/// </summary>
public partial class GamePlay : Component
{
    /// <summary>One environment: scenery root, music loop and its volume, and whether the scene's fog is on.</summary>
    public struct EnvNAudio
    {
        public Entity? environment;
        public AudioClip? backgroundTrack;
        public float trackVolume;
        public bool hasFog;
    }

    public AudioClip? buttonClickSound;
    public AudioClip? starSound;
    public Entity? PauseDialouge;
    public List<EnvNAudio> environmentAndAudios = new();
    public Text? currentLevelText;
    /// <summary>Layout index of this run, from 0.</summary>
    public int CurrentLevelPlaying;
    public Text? balanceText;
    public Slider? distanceSlider;
    public Slider? enemyDistanceSlider;
    /// <summary>The three progress stars, in the order they light.</summary>
    public List<Entity> stars = new();
    public float totalDistance;
    public float remainingDistance;
    public float enemyRemainingDistance;
    /// <summary>Bike templates in garage order; index = bike number − 1.</summary>
    public List<Entity> player = new();
    /// <summary>Entry 0 is the opponent's bike.</summary>
    public List<Entity> enemy = new();
    public List<Transform> BikePositions = new();
    public List<Transform> levelEndPositions = new();
    /// <summary>The throttle button, whose local rotation follows the throttle.</summary>
    public Entity? raceButton;
    public Image? continueimage;
    public Entity? cam;
    public Entity? endgame;
    public Entity? canvas1;
    public Entity? st1;
    public Entity? currentPlayer;
    public Entity? aiPlayer;
    public AudioSource? bgAudioScource;
    public Material? transparentMaterial;
    public bool isMultiplayer;
    /// <summary>The "rival finished first" caption of a wager race.</summary>
    public Entity? raceLostBanner;

    /// <summary>The environment switched on for this run (index into <see cref="environmentAndAudios"/>).</summary>
    public int CurrentEnvironment { get; private set; } = -1;

    // ---- Creation and start ----

    protected override void OnCreate()
    {
        instance = this;
        isMultiplayer = SingltonClass.Instance?.isMultiplayer ?? false;
        CurrentLevelPlaying = isMultiplayer ? RaceLayout() : LevelSelection.CurrentLevel - 1;
        if (isMultiplayer) Log.Info($"wager race on the layout of level {CurrentLevelPlaying + 1}");
        level[CurrentLevelPlaying].LevelsObject?.SetActive(true);
        LevelServices.RefreshInternet();
    }

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        if (!OnTriggerOrCollision.playerDestroyed)
        {
            Checkpoint.lastPosition = Vector3.Zero;
            Checkpoint.scoreAtLastPoint = 0;
            Checkpoint.enemyLastPosition = Vector3.Zero;
            GameOver.runTime = 0f;
            GameOver.stars = 0;
            // A wager race starts undecided: a run that ends without a bike at the finish is a loss, not
            // the last race's outcome.
            if (isMultiplayer && SingltonClass.Instance is { } state)
            {
                state.isWon = false;
                state.matchOutcomeDecided = false;
            }
        }
        if (transparentMaterial is not null) ChangeRenderMode(transparentMaterial, 0);
        if (SoundManager.instance.Exists() && SoundManager.instance!.coinsBet is { } bet) bet.Volume = 1f;

        int i = CurrentLevelPlaying;
        if (environmentAndAudios.Count > 0) EnableEnv(EnvironmentFor(isMultiplayer, i, environmentAndAudios.Count));
        if (isMultiplayer) enemyDistanceSlider?.Entity.SetActive(true);

        if (OnTriggerOrCollision.playerDestroyed)
        {
            Checkpoint.Reset12();
        }
        else
        {
            var marker = BikePositions[i];
            if (isMultiplayer && enemy.Count > 0)
            {
                // The computer rider gets a physics world of its own, stepped beside the player's on a second
                // thread, unless the layout has parts that the racers push about (barrels, hammers): those have
                // to meet both racers, and a body lives in one world. Parts moved by the layout itself are copied.
                bool apart = Runtime.Physics.DynamicBodyCount == 0;
                if (enemy[0].GetComponent<PhysicsGroup>() is { } group) group.Group = apart ? BikeFactory.OpponentGroup : 0;
                aiPlayer = Runtime.Instantiate(enemy[0], marker.Position, marker.Rotation);
            }
            currentPlayer = Runtime.Instantiate(player[VehicleSelection.player - 1], marker.Position, marker.Rotation);
        }
        forcontinue = false;
        totalDistance = Vector3.Distance(BikePositions[i].Position, levelEndPositions[i].Position);
        string number = LevelSelection.CurrentLevel.ToString(CultureInfo.InvariantCulture);
        // A watched replay is not a level played.
        if (!Replay.ReplaySession.Watching) LevelServices.ReportProgress(LevelServices.ProgressStatus.Start, "Level_Start_" + number);
        if (currentLevelText is not null) currentLevelText.Value = "LEVEL : " + number;
    }

    // A wager race draws among the layouts that exist (an unavailable level has none); with all of them
    // there it is the same draw as over the whole list.
    private int RaceLayout()
    {
        var usable = new List<int>();
        for (int i = 0; i < level.Count; i++) if (level[i].LevelsObject is not null) usable.Add(i);
        return usable.Count == 0 ? GameRandom.Range(0, level.Count) : usable[GameRandom.Range(0, usable.Count)];
    }

    /// <summary>The environment of a layout: layout index modulo the count; in a wager race layouts past the sixth all use environment 1.</summary>
    public static int EnvironmentFor(bool multiplayer, int layoutIndex, int count)
    {
        if (count <= 0) return 0;
        if (multiplayer && layoutIndex > 5) return Math.Min(1, count - 1);
        return layoutIndex % count;
    }

    /// <summary>Switches on environment <paramref name="i"/>, sets the fog and starts its music.</summary>
    public void EnableEnv(int i)
    {
        var env = environmentAndAudios[i];
        CurrentEnvironment = i;
        env.environment?.SetActive(true);
        RenderSettings.Fog = env.hasFog;
        if (bgAudioScource is not null)
        {
            bgAudioScource.Clip = env.backgroundTrack;
            bgAudioScource.Play();
            bgAudioScource.Volume = env.trackVolume;
        }
    }

    // ---- Each frame ----

    /// <summary>How long the continue ring takes to empty, in seconds (200 frames at 60 frames per second).</summary>
    public const float ContinueSeconds = 200f / 60f;

    protected override void OnFrame()
    {
        // Counted on the frame clock, so the offer lasts as long at any frame rate and runs on while the
        // pause panel is open (it cannot be paused away).
        if (forcontinue && continueimage is not null) continueimage.FillAmount -= Time.UnscaledDeltaTime / ContinueSeconds;
        RemainingDistance();
        // Riding time for the results: a crash or the finish stops it, a revive goes on from there.
        if (Motorcycle_Controller.isControllable && !Motorcycle_Controller.crash) GameOver.runTime += Time.DeltaTime;
        if (aiPlayer.Exists() && aiPlayer!.GetComponentInChildren<Enemy_Motorcycle_Controller>(true) is { } ai) ai.accelerate = true;
        RaceLostCheck();
    }

    /// <summary>Seconds of riding left to a player whose rival has crossed the line first.</summary>
    public const float RaceOverSeconds = 4f;
    private float _lostFor;
    private bool _raceOver;

    // Once the rival is over the line the match is lost: the player sees it said and, a few seconds of
    // riding later, the results, instead of a race scene that never ends for a bike at a standstill.
    private void RaceLostCheck()
    {
        if (!isMultiplayer || finishReached || SingltonClass.Instance is not { matchOutcomeDecided: true, isWon: false }) return;
        if (_lostFor == 0f) raceLostBanner?.SetActive(true);
        _lostFor += Time.DeltaTime;
        if (_lostFor < RaceOverSeconds || _raceOver) return;
        _raceOver = true;
        forcontinue = false;
        levelfail();
    }

    /// <summary>Updates both progress bars and lights the stars the player's bar has reached.</summary>
    public void RemainingDistance()
    {
        int i = CurrentLevelPlaying;
        var finish = levelEndPositions[i].Position;
        if (isMultiplayer && aiPlayer.Exists() && aiPlayer!.GetComponentInChildren<Enemy_Motorcycle_Controller>(true) is { body: { } eb } && eb.IsAlive)
        {
            enemyRemainingDistance = Vector3.Distance(finish, eb.Transform.Position);
            if (enemyDistanceSlider is not null) enemyDistanceSlider.Value = 1f - enemyRemainingDistance / totalDistance;
        }
        // A wreck removed by a tap leaves no bike until the revive; the bars then keep their values.
        if (!currentPlayer.Exists() || currentPlayer!.GetComponentInChildren<Motorcycle_Controller>(true) is not { body: { } b } || !b.IsAlive) return;
        remainingDistance = Vector3.Distance(finish, b.Transform.Position);
        if (distanceSlider is null) return;
        distanceSlider.Value = 1f - remainingDistance / totalDistance;
        float v = distanceSlider.Value;
        LightStar(0, v >= 0.3f);
        LightStar(1, v >= 0.65f);
        LightStar(2, v >= 0.97f);
    }

    private void LightStar(int index, bool reached)
    {
        if (!reached || index >= stars.Count || stars[index].ActiveSelf) return;
        stars[index].SetActive(true);
        GameOver.stars = Math.Max(GameOver.stars, index + 1);
        bgAudioScource?.PlayOneShot(starSound);
    }

    // ---- Driving controls: they always address the bike in Motorcycle_Controller.instance ----

    private static Motorcycle_Controller? Bike => Motorcycle_Controller.instance.Exists() ? Motorcycle_Controller.instance : null;

    public void racepress()
    {
        if (Bike is { } b) b.accelerate = true;
        TurnThrottleButton(-50f);
    }

    public void raceRelaze()
    {
        if (Bike is { } b) b.accelerate = false;
        TurnThrottleButton(0f);
    }

    private void TurnThrottleButton(float angle)
    {
        if (raceButton is null) return;
        // A new turn replaces the one still running, so the two never fight over the button.
        Tweens.KillByTarget(raceButton.Transform);
        raceButton.Transform.LocalRotate(new Vector3(0, 0, angle), 1.3f, RotateMode.Fast);
    }

    public void Brakepress() { if (Bike is { } b) b.brake = true; }
    public void BrakeRealeaz() { if (Bike is { } b) b.brake = false; }

    public void leftpress()
    {
        if (Bike is not { } b) return;
        b.leftORright = true;
        b.left = true;
    }

    public void leftreleaze()
    {
        if (Bike is not { } b) return;
        b.leftORright = false;
        b.left = false;
    }

    public void Rightpress()
    {
        if (Bike is not { } b) return;
        b.leftORright = true;
        b.right = true;
    }

    public void Rightreleaze()
    {
        if (Bike is not { } b) return;
        b.leftORright = false;
        b.right = false;
    }

    public void Jump() { if (Bike is { } b) b.Jump = true; }
    public void JumpRelease() { if (Bike is { } b) b.Jump = false; }

    // ---- Panels ----

    public void PauseButtonClick()
    {
        if (balanceText is not null) balanceText.Value = Widgets.Money(Progress.Data.SafeBalance());
        Time.TimeScale = 0f;
        PauseDialouge?.SetActive(true);
        LevelServices.ShowInterstitial();
    }

    public void Resume()
    {
        Time.TimeScale = 1f;
        PauseDialouge?.SetActive(false);
    }

    public void Restart()
    {
        // A wager race is paid for by its stake: starting it again would be a second race on one stake.
        if (isMultiplayer) return;
        Time.TimeScale = 1f;
        Runtime.Scenes.Load(SceneNames.GamePlay);
    }

    public void mainmenu()
    {
        Time.TimeScale = 1f;
        Runtime.Scenes.Load(SceneNames.VehicleSelection);
    }

    public void abortMultiplayer()
    {
        Time.TimeScale = 1f;
        if (SingltonClass.Instance is { } s) s.abortedMultiplayer = true;
        Runtime.Scenes.Load(SceneNames.LevelSelection);
    }

    public void ClickSound() => bgAudioScource?.PlayOneShot(buttonClickSound);

    /// <summary>The revive: a fresh bike at the last checkpoint, with the flip score of that checkpoint.</summary>
    public void Afterrewardvideo()
    {
        CancelOffer();
        if (currentPlayer is not null) Runtime.Destroy(currentPlayer);
        Time.TimeScale = 1f;
        Continue?.SetActive(false);
        Checkpoint.Reset12();
        if (continueimage is not null) continueimage.FillAmount = 1f;
        forcontinue = false;
    }

    public void levelfail()
    {
        // A bike that made it to the finish has completed the level; its completion is on the way.
        if (finishReached) return;
        CancelOffer();
        GameOver.levelfail = true;
        Runtime.Scenes.Load(SceneNames.GameOver);
    }

    public void ContinueButton() { }

    public void abc()
    {
        cam?.SetActive(true);
        endgame?.SetActive(true);
        canvas1?.SetActive(false);
        st1?.SetActive(false);
    }

    /// <summary>Switches a standard material between opaque (0) and premultiplied transparent (3); other modes change nothing.</summary>
    public static void ChangeRenderMode(Material standardShaderMaterial, int renderMode)
    {
        switch (renderMode)
        {
            case 0:
                standardShaderMaterial.SetInt("_Mode", 0);
                standardShaderMaterial.SetInt("_SrcBlend", (int)BlendFactor.One);
                standardShaderMaterial.SetInt("_DstBlend", (int)BlendFactor.Zero);
                standardShaderMaterial.SetInt("_ZWrite", 1);
                standardShaderMaterial.DisableKeyword(Material.AlphaTestKeyword);
                standardShaderMaterial.DisableKeyword(Material.AlphaBlendKeyword);
                standardShaderMaterial.DisableKeyword(Material.AlphaPremultiplyKeyword);
                standardShaderMaterial.RenderQueue = -1;
                break;
            case 3:
                standardShaderMaterial.SetInt("_Mode", 3);
                standardShaderMaterial.SetInt("_SrcBlend", (int)BlendFactor.One);
                standardShaderMaterial.SetInt("_DstBlend", (int)BlendFactor.OneMinusSrcAlpha);
                standardShaderMaterial.SetInt("_ZWrite", 0);
                standardShaderMaterial.DisableKeyword(Material.AlphaTestKeyword);
                standardShaderMaterial.DisableKeyword(Material.AlphaBlendKeyword);
                standardShaderMaterial.EnableKeyword(Material.AlphaPremultiplyKeyword);
                standardShaderMaterial.RenderQueue = 3000;
                break;
        }
    }
}
