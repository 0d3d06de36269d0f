namespace Hizawa.Line.Driving;

/// <summary>Why the coin of a run was lost, as the line-side rules lost it.</summary>
public enum ForfeitCause
{
    /// <summary>The train left a stop area forwards, at speed, without having opened its doors there.</summary>
    OverranAtSpeed,

    /// <summary>The train reversed while the overrun indicator was shown.</summary>
    ReversedAfterOverrun,
}

/// <summary>What put up the warning overlay.</summary>
public enum WarningCause
{
    /// <summary>The train stood at the coupling mark: a step of the coupling, not a fault.</summary>
    CouplingMark,

    /// <summary>A person on the track ahead.</summary>
    TrackDanger,

    /// <summary>The train moved off with a passenger at a closed door.</summary>
    PassengerAtDoor,
}

/// <summary>What put up the failure overlay.</summary>
public enum FailureCause
{
    /// <summary>The train ran into something in its way.</summary>
    Obstacle,

    /// <summary>The train ran past the coupling mark without standing at it.</summary>
    PassedCouplingMark,
}

/// <summary>
/// What the cab's rules did in this run, noted where they did it, for the run report: counts of overruns, ATS
/// bells, ATS penalties and emergency brakes, and the first cause of a lost coin, of a warning and of a failure.
/// Nothing in the rules reads these notes.
/// </summary>
public sealed class RunNotes
{
    private bool _emergencyWas, _penaltyWas;

    /// <summary>Times the overrun indicator was put up by leaving a stop area or the stop-limit marker forwards.</summary>
    public int Overruns { get; private set; }

    /// <summary>ATS bells started.</summary>
    public int AtsBells { get; private set; }

    /// <summary>ATS penalties: each time the count ran out on a moving train and the emergency brake was forced.</summary>
    public int AtsPenalties { get; private set; }

    /// <summary>Emergency brake applications on a moving train, by the handle or forced.</summary>
    public int EmergencyBrakes { get; private set; }

    /// <summary>How the coin was lost, and at which station (0 for none): the first time only.</summary>
    public (ForfeitCause Cause, int Station)? Forfeit { get; private set; }

    /// <summary>The first warning of the run.</summary>
    public WarningCause? Warning { get; private set; }

    /// <summary>The first failure of the run.</summary>
    public FailureCause? Failure { get; private set; }

    /// <summary>The warning that ended the run: the first one that was not the coupling mark's.</summary>
    public WarningCause? EndingWarning { get; private set; }

    internal void Overran() => Overruns++;

    internal void AtsBell() => AtsBells++;

    internal void Forfeited(ForfeitCause cause, int station) => Forfeit ??= (cause, station);

    internal void Warned(WarningCause cause)
    {
        Warning ??= cause;
        if (cause != WarningCause.CouplingMark) EndingWarning ??= cause;
    }

    internal void Failed(FailureCause cause) => Failure ??= cause;

    // Once a step, with whether the emergency brake was in force on a moving train and whether an ATS penalty was.
    internal void Stepped(bool emergency, bool penalty)
    {
        if (emergency && !_emergencyWas) EmergencyBrakes++;
        if (penalty && !_penaltyWas) AtsPenalties++;
        _emergencyWas = emergency;
        _penaltyWas = penalty;
    }
}
