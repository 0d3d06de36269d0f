using System.Numerics;
using Hizawa.Engine;

namespace Hizawa.Line.World;

/// <summary>
/// Starts the player's train where the chosen variant of a scene begins. A scene that serves variants on different
/// stretches of the line lays the line once per stretch (each with its own direction, points and "Start" marker);
/// at set-up, by the value of the stored selection key, this switches on that variant's line, switches the others
/// off, switches on the variant's own part of the scene (and the parts of the others off) and stands the train (and
/// its trailing car) at the line's "Start" marker. A value without a line leaves the scene as it is; a line without a
/// marker leaves the train where the scene placed it.
/// </summary>
public sealed class StartBerth : Component
{
    /// <summary>The stored selection key whose value (0, 1, …) picks the variant.</summary>
    public string Key = "";

    /// <summary>The line of each variant, by the key's value; the same line may serve several values.</summary>
    public GameObject?[] Lines = [];

    /// <summary>The player's train.</summary>
    public GameObject? Train;

    /// <summary>The car coupled behind the train, if any; it keeps its place behind the train.</summary>
    public GameObject? Trailer;

    /// <summary>Other objects that belong to one variant each, by the key's value (the same object may serve several); the others are switched off.</summary>
    public GameObject?[] Parts = [];

    /// <summary>Objects the runs of these lines have no use for (stop areas of stations passed out of service); switched off.</summary>
    public GameObject?[] Unserved = [];

    /// <summary>The line chosen at set-up, or null when the key's value names none.</summary>
    public GameObject? Chosen { get; private set; }

    // At set-up, so that the first physics pass and every Start already see the train where it starts.
    /// <inheritdoc />
    protected override void Awake()
    {
        foreach (var obj in Unserved) obj?.SetActive(false);
        int value = Game.Store.GetInt(Key);
        if (value < 0 || value >= Lines.Length || Lines[value] is not { } chosen) return;
        Chosen = chosen;
        foreach (var line in Lines.Distinct()) line?.SetActive(line == chosen);
        var part = value < Parts.Length ? Parts[value] : null;
        foreach (var other in Parts.Distinct()) other?.SetActive(other == part);
        if (Train is null || Game.Find($"/{chosen.Transform.Path}/Start") is not { } start) return;

        var train = Train.Transform;
        var behind = Trailer is null ? default : (Position: train.InverseTransformPoint(Trailer.Transform.Position), Rotation: Quaternion.Inverse(train.Rotation) * Trailer.Transform.Rotation);
        train.Position = start.Transform.Position;
        train.Rotation = start.Transform.Rotation;
        if (Trailer is not null)
        {
            Trailer.Transform.Position = train.TransformPoint(behind.Position);
            Trailer.Transform.Rotation = train.Rotation * behind.Rotation;
        }
    }
}
