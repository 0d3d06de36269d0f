namespace Hizawa.Engine;

/// <summary>
/// A control pressed by the finger. Going down on it invokes <see cref="OnDown"/>; lifting invokes
/// <see cref="OnUp"/>, then <see cref="OnClick"/> when the finger is still over it. A press that is lost
/// (the button switched off, made non-interactable or the finger cancelled) invokes OnUp but never clicks.
/// </summary>
public sealed class Button : Component
{
    /// <summary>Operations invoked on a release over the button.</summary>
    public List<OperationBinding> OnClick = [];

    /// <summary>Operations invoked when the finger goes down on the button.</summary>
    public List<OperationBinding> OnDown = [];

    /// <summary>Operations invoked when the press ends, however it ends.</summary>
    public List<OperationBinding> OnUp = [];

    /// <summary>A non-interactable button neither reacts nor catches the finger.</summary>
    public bool Interactable = true;

    /// <summary>Whether a finger is holding the button down.</summary>
    public bool Pressed { get; internal set; }
}
