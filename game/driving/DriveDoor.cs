#pragma warning disable IDE1006 // the game's own names
using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Driving;

/// <summary>
/// The railcar's passenger doors, two sliding leaves on each side, worked side by side from the cab's
/// door buttons. Lights the side lamp of a side that is not shut, the pilot lamp when all are shut, warns
/// while the train moves with a side not shut, and keeps the run's door flags.
/// </summary>
public sealed class DriveDoor : Component
{
    /// <summary>Leaf speed along the car, in units per second.</summary>
    public const float Speed = 0.25f;

    /// <summary>Local x of the right-hand leaves.</summary>
    public const float RightX = 0.7f;

    /// <summary>Local x of the left-hand leaves (not the mirror of the right).</summary>
    public const float LeftX = -0.65f;

    /// <summary>Local y of every leaf.</summary>
    public const float LeafY = 1f;

    /// <summary>Local z of a first leaf when shut.</summary>
    public const float FirstClosedZ = -5.02f;

    /// <summary>Local z of a first leaf when open.</summary>
    public const float FirstOpenZ = -4.42f;

    /// <summary>Local z of a second leaf when shut.</summary>
    public const float SecondClosedZ = 0.74f;

    /// <summary>Local z of a second leaf when open.</summary>
    public const float SecondOpenZ = 0.12f;

    /// <summary>The right side is opening.</summary>
    public bool isOpen;

    /// <summary>The right side is closing.</summary>
    public bool isClose;

    /// <summary>The left side is opening.</summary>
    public bool isOpen2;

    /// <summary>The left side is closing.</summary>
    public bool isClose2;

    /// <summary>Played once whenever a side finishes opening or closing.</summary>
    public AudioClip? sound2;

    /// <summary>This object's own audio source, taken at scene start.</summary>
    public AudioSource? audioSource;

    /// <summary>Shown from an open tap until the next close tap of either side.</summary>
    public GameObject? OpenObj;

    /// <summary>Shown from a close tap until the next open tap of either side.</summary>
    public GameObject? CloseObj;

    /// <summary>Shown while any side's leaves are moving.</summary>
    public GameObject? MoveObj;

    /// <summary>Right side, first leaf.</summary>
    public GameObject? Door1;

    /// <summary>Right side, second leaf.</summary>
    public GameObject? Door2;

    /// <summary>Left side, first leaf.</summary>
    public GameObject? Door12;

    /// <summary>Left side, second leaf.</summary>
    public GameObject? Door22;

    /// <summary>Right side lamp: lit while the right side is not fully shut.</summary>
    public GameObject? sokutouRight;

    /// <summary>Left side lamp: lit while the left side is not fully shut.</summary>
    public GameObject? sokutouLeft;

    /// <summary>The right open button, found by name at scene start.</summary>
    public GameObject? RightOpenButtun;

    /// <summary>The left open button, found by name at scene start.</summary>
    public GameObject? LeftOpenButtun;

    /// <summary>Warning shown while the train moves with a side lamp lit.</summary>
    public GameObject? doorsimeroUI;

    /// <summary>The doors-closed pilot lamp.</summary>
    public GameObject? doorlight;

    private DriveDoorFacts Facts => this.Run().DriveDoor;

    /// <inheritdoc />
    /// <remarks>
    /// The run's door flags are reset here rather than at Start: a car without passenger doors (the
    /// locomotive) keeps its door controller switched off, which gets no Start, and its doors count as shut.
    /// </remarks>
    protected override void Awake() => Facts.ResetAtSceneStart();

    /// <inheritdoc />
    protected override void Start()
    {
        RightOpenButtun = Game.Find("RightOpenButtun");
        LeftOpenButtun = Game.Find("LeftOpenButtun");
        audioSource = GameObject.GetComponent<AudioSource>();

        OpenObj?.SetActive(false);
        CloseObj?.SetActive(false);
        MoveObj?.SetActive(false);
        sokutouLeft?.SetActive(false);
        sokutouRight?.SetActive(false);
        RightOpenButtun?.SetActive(true);
        LeftOpenButtun?.SetActive(true);

        Place(Door1, RightX, FirstClosedZ);
        Place(Door2, RightX, SecondClosedZ);
        Place(Door12, LeftX, FirstClosedZ);
        Place(Door22, LeftX, SecondClosedZ);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var facts = Facts;
        if (isOpen && Door1 is not null && Door2 is not null)
            Opening(ref isOpen, Door1, Door2, RightX, ref facts.RightOpened);
        if (isOpen2 && Door12 is not null && Door22 is not null)
            Opening(ref isOpen2, Door12, Door22, LeftX, ref facts.LeftOpened);
        if (isClose && Door1 is not null && Door2 is not null)
            Closing(ref isClose, Door1, Door2, RightX, sokutouRight);
        if (isClose2 && Door12 is not null && Door22 is not null)
            Closing(ref isClose2, Door12, Door22, LeftX, sokutouLeft);

        // A side whose lamp is out is shut: this is what sets the second leaf home when the first arrives.
        if (!Lit(sokutouRight))
        {
            Place(Door1, RightX, FirstClosedZ);
            Place(Door2, RightX, SecondClosedZ);
        }
        if (!Lit(sokutouLeft))
        {
            Place(Door12, LeftX, FirstClosedZ);
            Place(Door22, LeftX, SecondClosedZ);
        }

        bool anyLit = Lit(sokutouRight) || Lit(sokutouLeft);
        doorsimeroUI?.SetActive(this.Run().DriveController.myspeed != 0f && anyLit);

        facts.Closed = !anyLit;
        doorlight?.SetActive(facts.Closed);
    }

    /// <summary>Right open button: opens the right side from wherever its leaves stand.</summary>
    public void TappedOpen() => TapOpen(RightOpenButtun, ref isClose, Door1, ref isOpen, sokutouRight);

    /// <summary>Right close button: closes the right side from wherever its leaves stand.</summary>
    public void TappedClose() => TapClose(RightOpenButtun, ref Facts.RightOpened, ref isOpen, Door1, ref isClose);

    /// <summary>Left open button: opens the left side from wherever its leaves stand.</summary>
    public void TappedOpen2() => TapOpen(LeftOpenButtun, ref isClose2, Door12, ref isOpen2, sokutouLeft);

    /// <summary>Left close button: closes the left side from wherever its leaves stand.</summary>
    public void TappedClose2() => TapClose(LeftOpenButtun, ref Facts.LeftOpened, ref isOpen2, Door12, ref isClose2);

    private void TapOpen(GameObject? openButton, ref bool closing, GameObject? first, ref bool opening, GameObject? lamp)
    {
        openButton?.SetActive(false);
        closing = false;
        CloseObj?.SetActive(false);
        if (first is not null && Z(first) < FirstOpenZ) opening = true;
        OpenObj?.SetActive(true);
        lamp?.SetActive(true);
    }

    private void TapClose(GameObject? openButton, ref bool opened, ref bool opening, GameObject? first, ref bool closing)
    {
        openButton?.SetActive(true);
        opened = false;
        opening = false;
        OpenObj?.SetActive(false);
        if (first is not null && Z(first) > FirstClosedZ) closing = true;
        CloseObj?.SetActive(true);
    }

    // Each end test comes before the move, so a leaf overshoots by at most one frame's travel and is put
    // back on its end the next frame; only then do the exact tests below see both leaves home.
    private void Opening(ref bool opening, GameObject first, GameObject second, float x, ref bool opened)
    {
        MoveObj?.SetActive(true);
        if (Z(first) >= FirstOpenZ)
        {
            Place(first, x, FirstOpenZ);
            opened = true;
        }
        else Slide(first, Speed);
        if (Z(second) <= SecondOpenZ) Place(second, x, SecondOpenZ);
        else Slide(second, -Speed);
        if (Z(first) == FirstOpenZ && Z(second) == SecondOpenZ)
        {
            // A side reversed mid-travel can land exactly on its ends by the move itself, before the end
            // test above has seen the first leaf arrive; the side is open all the same.
            opened = true;
            Arrived(ref opening);
        }
    }

    private void Closing(ref bool closing, GameObject first, GameObject second, float x, GameObject? lamp)
    {
        MoveObj?.SetActive(true);
        if (Z(first) <= FirstClosedZ)
        {
            Place(first, x, FirstClosedZ);
            lamp?.SetActive(false);
        }
        else Slide(first, -Speed);
        if (Z(second) >= SecondClosedZ) Place(second, x, SecondClosedZ);
        else Slide(second, Speed);
        if (Z(first) == FirstClosedZ && Z(second) == SecondClosedZ)
        {
            // As above: a close reversed from opening retraces its steps exactly and lands home by the
            // move; the lamp must go out or the doors would count as open for ever.
            lamp?.SetActive(false);
            Arrived(ref closing);
        }
    }

    private void Arrived(ref bool moving)
    {
        MoveObj?.SetActive(false);
        // Without a source or a clip the motion still ends; only the sound is missing.
        if (sound2 is not null) audioSource?.PlayOneShot(sound2);
        moving = false;
    }

    private void Slide(GameObject leaf, float speed)
    {
        var p = leaf.Transform.LocalPosition;
        leaf.Transform.LocalPosition = p with { Z = p.Z + speed * Game.Time.DeltaTime };
    }

    private static float Z(GameObject leaf) => leaf.Transform.LocalPosition.Z;

    private static void Place(GameObject? leaf, float x, float z)
    {
        if (leaf is not null) leaf.Transform.LocalPosition = new Vector3(x, LeafY, z);
    }

    private static bool Lit(GameObject? lamp) => lamp is not null && lamp.ActiveSelf;
}
