#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

/// <summary>
/// A door that works itself, for a train whose doors the player does not work: entering a platform volume
/// starts a cycle that opens the door after a delay and shuts it after a further one. Both cycles run on one
/// timer, so with both running it advances twice per frame and the first to close resets it for both.
/// </summary>
public sealed class Door : Component
{
    /// <summary>Timer at which the short cycle opens the door, in seconds.</summary>
    public const float ShortOpenAt = 4f;

    /// <summary>Timer at which the short cycle closes the door, in seconds.</summary>
    public const float ShortCloseAt = 12f;

    /// <summary>Timer at which the long cycle opens the door, in seconds.</summary>
    public const float LongOpenAt = 45f;

    /// <summary>Timer at which the long cycle closes the door, in seconds.</summary>
    public const float LongCloseAt = 50f;

    /// <summary>Seconds since the cycle started, shared by both cycles.</summary>
    public float intimer;

    /// <summary>The short cycle is running.</summary>
    public bool intimeron;

    /// <summary>The long cycle is running.</summary>
    public bool intimeron2;

    /// <summary>The door is shown open.</summary>
    public bool open;

    /// <summary>Played once when the door opens and once when it closes.</summary>
    public AudioClip? sound1;

    /// <summary>This object's own audio source, taken at scene start.</summary>
    public AudioSource? audioSource;

    /// <summary>The shut door; switched off to show the doorway open.</summary>
    public GameObject? TrainDoor;

    /// <inheritdoc />
    protected override void Start()
    {
        intimer = 0f;
        intimeron = false;
        open = false;
        audioSource = GameObject.GetComponent<AudioSource>();
    }

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other)
    {
        // Entering only starts a cycle; the timer keeps whatever it holds.
        if (other.GameObject.Name == VolumeNames.HomeBlock) intimeron = true;
        if (other.GameObject.Name == VolumeNames.HomeBlock2) intimeron2 = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (intimeron)
        {
            intimer += Game.Time.DeltaTime;
            if (intimer >= ShortOpenAt) Open();
            if (intimer >= ShortCloseAt)
            {
                Close();
                intimeron = false;
            }
        }
        if (intimeron2)
        {
            intimer += Game.Time.DeltaTime;
            if (intimer >= LongOpenAt) Open();
            if (intimer >= LongCloseAt)
            {
                Close();
                intimeron2 = false;
            }
        }
    }

    private void Open()
    {
        TrainDoor?.SetActive(false);
        if (!open)
        {
            Play();
            open = true;
        }
    }

    private void Close()
    {
        TrainDoor?.SetActive(true);
        intimer = 0f;
        Play();
        open = false;
    }

    // Without a source or a clip the door still works; only the sound is missing.
    private void Play()
    {
        if (sound1 is not null) audioSource?.PlayOneShot(sound1);
    }
}
