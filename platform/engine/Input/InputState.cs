namespace Hizawa.Engine;

/// <summary>Placeholder: filled in by the input work.</summary>
public sealed class InputState
{
    /// <summary>Ends a step.</summary>
    public void EndStep() { }
}
