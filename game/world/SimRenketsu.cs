using System.Numerics;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>
/// Places the standing train of a coupling scene at scene start, by the scene's stored variant: variants 1 and 3
/// stand it on the main line, 0 and 2 in the scene's siding; any other value leaves it where the scene has it.
/// </summary>
public sealed class SimRenketsu : Component
{
    private static readonly Vector3 MainLine = new(7.71f, 0f, -616f);
    private static readonly Vector3 SimRenSiding = new(207.81f, 0f, -1366f);
    private static readonly Vector3 SimRen2Siding = new(-44.86f, 0f, -410.4f);

    /// <summary>The standing train to be coupled.</summary>
    public GameObject? Train1;

    /// <inheritdoc />
    protected override void Start()
    {
        if (Train1 is null || Pose() is not { } pose) return;
        Train1.Transform.LocalPosition = pose.Position;
        // The heading is the train's own in the world, whatever its parent is turned to.
        Train1.Transform.Rotation = Rotations.FromEuler(0f, pose.Heading, 0f);
    }

    private (Vector3 Position, float Heading)? Pose()
    {
        string scene = Game.Scenes.ActiveSceneName;
        string? key = scene switch
        {
            SceneNames.SimRen => StoreKeys.Simren1,
            SceneNames.SimRen2 => StoreKeys.Simren2,
            _ => null,
        };
        if (key is null) return null;
        return (scene, Game.Store.GetInt(key)) switch
        {
            (_, 1 or 3) => (MainLine, 0f),
            (SceneNames.SimRen, 0 or 2) => (SimRenSiding, 153f),
            (SceneNames.SimRen2, 0 or 2) => (SimRen2Siding, -90f),
            _ => null,
        };
    }
}
