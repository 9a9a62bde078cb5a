/*
 * Ends a bike's ride when it enters the finish trigger, with the tag on this object choosing the
 * player's or the opponent's branch. Each branch raises the drag on its controller's body, clears
 * that controller's static control flag and locks the rear wheel; delayed calls then drop the drag
 * and, for the player, complete the run. The branches share the match result through
 * SingltonClass, where matchOutcomeDecided lets only the first arrival write isWon.
 */
using System.Numerics;
using Skarvel.Engine;
using Skarvel.Engine.Tweening;

namespace Skarvel.Game;

/// <summary>
/// A trigger over each bike (on the object tagged "Player" or "Enemy"): the floor rights the bike,
/// the finish stops it, records its flip score and, for the player, ends the run. In a wager match
/// the first bike over the line decides the winner.
/// </summary>
public class FloorDetection : Component
{
    public Rigidbody? bikeBody;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Floor") && bikeBody is not null)
            bikeBody.Transform.Rotate(Vector3.Zero, 1f);

        // The player's crash flag gates both branches, so after it is set the opponent's crossing
        // is ignored too.
        if (!other.CompareTag("Finish") || Motorcycle_Controller.crash) return;
        var state = SingltonClass.Instance;
        var root = Transform.Root.Entity;
        if (CompareTag("Player"))
        {
            if (state is not null && state.isMultiplayer && !state.matchOutcomeDecided)
            {
                state.isWon = true;
                state.matchOutcomeDecided = true;
            }
            if (GamePlay.instance.Exists()) GamePlay.instance!.FinishReached();
            if (Motorcycle_Controller.instance?.body is { } b) b.Drag = 40f;
            Motorcycle_Controller.isControllable = false;
            AudioManager.instance?.PlayCrowdCheer();
            // OR-ing adds the rotation lock and keeps the constraints the wheel already has.
            if (root.GetComponent<Motorcycle_Controller>()?.rearWheel is { } rw) rw.Constraints |= RigidbodyConstraints.FreezeRotation;
            GameOver.flipReward = Motorcycle_Controller.score;
            Invoke(nameof(Levelcomplete), 3f);
            // Drag of 40 lasts 0.2 s, well inside the 3 s before the run completes.
            Invoke(nameof(ResetDrag), 0.2f);
        }
        else if (CompareTag("Enemy"))
        {
            if (state is not null && !state.matchOutcomeDecided)
            {
                state.isWon = false;
                state.matchOutcomeDecided = true;
            }
            if (Enemy_Motorcycle_Controller.instance?.body is { } b) b.Drag = 40f;
            Enemy_Motorcycle_Controller.isControllable = false;
            if (root.GetComponent<Enemy_Motorcycle_Controller>()?.rearWheel is { } rw) rw.Constraints |= RigidbodyConstraints.FreezeRotation;
            GameOver.flipReward = Enemy_Motorcycle_Controller.score;
            Invoke(nameof(ResetEnemyDrag), 0.2f);
        }
    }

    public void Levelcomplete() => GamePlay.CompleteRun(Runtime);

    public void LevelFailed()
    {
        GameOver.levelfail = true;
        Runtime.Scenes.Load(SceneNames.GameOver);
    }

    /// <summary>
    /// Sets drag to zero rather than to a remembered value, and does nothing if no controller is
    /// registered when the delay ends.
    /// </summary>
    public void ResetDrag()
    {
        if (Motorcycle_Controller.instance?.body is { } b) b.Drag = 0f;
    }

    public void ResetEnemyDrag()
    {
        if (Enemy_Motorcycle_Controller.instance?.body is { } b) b.Drag = 0f;
    }
}
