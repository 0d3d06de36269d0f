namespace Hizawa.Engine;

/// <summary>Placeholder: filled in by the UI work.</summary>
public sealed class UISystem(Game game)
{
    internal Game Game { get; } = game;

    /// <summary>Turns this step's pointer input into UI events.</summary>
    public void ProcessInput(InputState input) { }

    /// <summary>Forgets removed objects.</summary>
    public void Forget(IReadOnlyCollection<GameObject> removed) { }
}
