using Skarvel.Engine;

namespace Skarvel.Game;

/// <summary>The level's one-shot effect player; everything in a level scene plays its effects through it.</summary>
public class AudioManager : Component
{
    /// <summary>The last one created (the level scene's).</summary>
    public static AudioManager? instance;

    public AudioClip? swooshSound;
    public AudioClip? woodDropSound;
    public AudioClip? dissappearingSound;
    public AudioClip? rampRotatingSound;
    public AudioClip? checkpointSound;
    public AudioClip? birdSound;
    public AudioClip? bombTicking;
    public AudioClip? explosion;
    public AudioClip? woodNote;
    public AudioClip? crowdCheer;
    public AudioClip? crowdAwe;
    public AudioClip? boingSound;

    /// <summary>Plays every clip except the bird.</summary>
    public AudioSource? audioSource;
    /// <summary>Plays the bird; its pitch is part of the scene.</summary>
    public AudioSource? audioSourceHighPitch;

    protected override void OnCreate() => instance = this;

    // A scene left behind must not stay reachable from here: its memory goes before the next scene is built.
    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void PlaySwooshSound() => audioSource?.PlayOneShot(swooshSound);
    public void PlayWoodDropSound() => audioSource?.PlayOneShot(woodDropSound);
    public void PlayDissappearingSound() => audioSource?.PlayOneShot(dissappearingSound);
    public void PlayRampRotatingSound() => audioSource?.PlayOneShot(rampRotatingSound);
    public void PlayCheckpointSound() => audioSource?.PlayOneShot(checkpointSound);
    public void PlayBirdSound() => audioSourceHighPitch?.PlayOneShot(birdSound);
    public void PlayBombTicking() => audioSource?.PlayOneShot(bombTicking);
    public void PlayExlosion() => audioSource?.PlayOneShot(explosion);
    public void PlayWoodNote() => audioSource?.PlayOneShot(woodNote);
    public void PlayCrowdCheer() => audioSource?.PlayOneShot(crowdCheer);
    public void PlayCrowdAwe() => audioSource?.PlayOneShot(crowdAwe);
    public void PlayBoingSound() => audioSource?.PlayOneShot(boingSound);
}
