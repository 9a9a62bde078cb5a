#pragma warning disable CS8981 // the game keeps its historical lower-case component names
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// A gate on the track. The first time the player's bike passes it, it becomes the respawn point of
/// the run and remembers the flip score of that moment; its marker turns green and the checkpoint sound plays.
/// </summary>
public class Checkpoint : Component
{
    public string tagToCheck = "Player";
    public Color activatedColor = new(0f, 1f, 0f, 1f);
    public MeshRenderer? objectToChangeColor;

    // The points are kept as plain numbers, not in static Vector3 fields: the native compiler of .NET 10.0.12
    // fails on every method that reads or writes a static Vector3 field, or a static struct holding one.
    private static float lastX, lastY, lastZ, enemyX, enemyY, enemyZ;

    /// <summary>World position of the last checkpoint passed in this run; (0, 0, 0) means none.</summary>
    public static Vector3 lastPosition { get => new(lastX, lastY, lastZ); set => (lastX, lastY, lastZ) = (value.X, value.Y, value.Z); }
    /// <summary>The player's flip score when that checkpoint was passed.</summary>
    public static int scoreAtLastPoint;
    /// <summary>Wager races: the last checkpoint the opponent's bike passed, where it comes back after falling into a respawn zone.</summary>
    public static Vector3 enemyLastPosition { get => new(enemyX, enemyY, enemyZ); set => (enemyX, enemyY, enemyZ) = (value.X, value.Y, value.Z); }

    // The marker's own material is made as the gate starts, not in the frame the bike passes it.
    protected override void OnStart() => _ = objectToChangeColor?.Material;

    // Vectors closer than this count as the same point.
    internal static bool Same(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    protected override void OnTriggerEnter(Collider other)
    {
        var here = Transform.Position;
        if (IsOpponentPart(other.Entity)) enemyLastPosition = here;
        if (Same(lastPosition, here)) return;
        if (other.Entity.Tag != tagToCheck) return;
        lastPosition = here;
        if (objectToChangeColor is not null) objectToChangeColor.Material.Color = activatedColor;
        AudioManager.instance?.PlayCheckpointSound();
        scoreAtLastPoint = Motorcycle_Controller.score;
    }

    internal static bool IsOpponentPart(Entity e) =>
        GamePlay.instance is { aiPlayer: { } ai } && ai.IsAlive && e.Transform.IsChildOf(ai.Transform);

    internal static bool IsPlayerPart(Entity e) =>
        GamePlay.instance is { currentPlayer: { } p } && p.IsAlive && e.Transform.IsChildOf(p.Transform);

    /// <summary>Creates a fresh player's bike at the last checkpoint (one unit above it) or on the start marker, and gives back that checkpoint's flip score.</summary>
    public static void Reset12()
    {
        var gp = GamePlay.instance!;
        var spawn = Same(lastPosition, Vector3.Zero)
            ? gp.BikePositions[gp.CurrentLevelPlaying].Position
            : lastPosition + new Vector3(0, 1, 0);
        gp.currentPlayer = Runtime.Current.Instantiate(gp.player[VehicleSelection.player - 1], spawn, Quaternion.Identity);
        // The new bike starts in the air, touching nothing: contacts of the wreck it replaces never ended
        // (a reload or a removal ends no contact), and a stale "front wheel on the floor" would pitch it over.
        frontWheelCollision.frontOnFloor = false;
        rearWheelCollision.rearOnFloor = false;
        OnTriggerOrCollision.playerDestroyed = false;
        Motorcycle_Controller.score = scoreAtLastPoint;
        scoreAtLastPoint = 0;
    }
}

/// <summary>A volume (a pit, a net) that opens the continue offer as a crash does, without marking the bike as crashed.</summary>
public class revive : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        // The opponent has no continue offer; its fall must not open the player's.
        if (Checkpoint.IsOpponentPart(other.Entity)) return;
        var gp = GamePlay.instance;
        // Past the finish the run is complete: there is nothing to continue.
        if (gp is null || gp.finishReached || gp.forcontinue || gp.offerPending) return;
        if (BodyTrigger.instance.Exists() && BodyTrigger.instance!.campos is { } campos) Runtime.Destroy(campos);
        // As after a crash, the offer waits a moment: the fall into the pit is seen first.
        gp.OfferContinue();
    }
}

/// <summary>
/// A trigger volume with three independent uses: a respawn zone (the player comes back at the last
/// checkpoint), a remover of fallen obstacles, and a plank that drops away once a rear wheel has left it.
/// </summary>
public class OnTriggerOrCollision : Component
{
    public bool respawnPlayer;
    /// <summary>The player's bike fell into a respawn zone and the level is being reloaded.</summary>
    public static bool playerDestroyed;
    public bool destroyObjects;
    public bool playerRespawned;

    protected override void OnTriggerEnter(Collider other)
    {
        var e = other.Entity;
        if (destroyObjects && e.CompareTag("Obstacle")) Runtime.Destroy(e);
        if (!respawnPlayer) return;
        var gp = GamePlay.instance;
        bool multiplayer = gp is { isMultiplayer: true };
        // Any part of the player's bike counts as the player: a wheel dipping in first must not be torn off.
        if (e.CompareTag("Player") || Checkpoint.IsPlayerPart(e))
        {
            // In a race only the live bike counts; parts of one already being replaced are ignored.
            if (multiplayer) { if (Checkpoint.IsPlayerPart(e)) RespawnInRace(gp!); }
            else
            {
                playerDestroyed = true;
                if (!playerRespawned)
                {
                    Runtime.Scenes.Load(Runtime.Scenes.ActiveName);
                    playerRespawned = true;
                }
            }
        }
        else if (multiplayer && Checkpoint.IsOpponentPart(e)) RespawnOpponent(gp!);
        else Runtime.Destroy(e);
    }

    // In a wager race the race goes on: no reload (which would draw a new track and lose the opponent),
    // the player's bike comes back at its last checkpoint on the same track.
    private static void RespawnInRace(GamePlay gp)
    {
        if (gp.currentPlayer is { } old) Runtime.Current.Destroy(old);
        playerDestroyed = true;
        Checkpoint.Reset12();
    }

    private static void RespawnOpponent(GamePlay gp)
    {
        if (gp.aiPlayer is not { } old || gp.enemy.Count == 0) return;
        Runtime.Current.Destroy(old);
        var spawn = Checkpoint.Same(Checkpoint.enemyLastPosition, Vector3.Zero)
            ? gp.BikePositions[gp.CurrentLevelPlaying].Position
            : Checkpoint.enemyLastPosition + new Vector3(0, 1, 0);
        gp.aiPlayer = Runtime.Current.Instantiate(gp.enemy[0], spawn, Quaternion.Identity);
    }

    protected override void OnTriggerExit(Collider other)
    {
        var tag = other.Entity.Tag;
        if (tag is not ("RWheel" or "ERWheel")) return;
        AudioManager.instance?.PlayWoodNote();
        // Each exit starts the drop again from wherever the plank is.
        Tweens.KillByTarget(Transform);
        Transform.MoveY(-40f, 2f);
    }

    public void SetPlayerSpawnedFalse() => playerRespawned = false;
}
