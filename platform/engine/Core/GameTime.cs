namespace Hizawa.Engine;

/// <summary>The simulation clock: a fixed frame time per step and a frame counter.</summary>
public sealed class GameTime
{
    /// <summary>The step the simulation advances by unless a run overrides it.</summary>
    public const float DefaultStep = 1f / 60f;

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; set; } = DefaultStep;

    /// <summary>Number of steps completed since the game was created.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Simulated seconds since the game was created.</summary>
    public double Time { get; internal set; }

    /// <summary>Simulated seconds since the active scene was loaded.</summary>
    public double SceneTime { get; internal set; }
}
