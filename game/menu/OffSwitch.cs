using Hizawa.Engine;

namespace Hizawa.Line.Menu;

/// <summary>
/// A switch of the settings panel stored as "off": on unless its stored key is not 0 (never written, it is on).
/// The lamp is lit while it is on.
/// </summary>
public abstract class OffSwitch : Component
{
    /// <summary>Lit while the switch is on.</summary>
    public GameObject? On;

    /// <summary>The stored key: 1 off, 0 on.</summary>
    protected abstract string Key { get; }

    /// <inheritdoc />
    protected override void Awake() => Show();

    /// <summary>Stores the switch (0 on, 1 off) and lights the lamp to match.</summary>
    protected void Set(int off)
    {
        Game.Store.SetAndSave(Key, off);
        Show();
    }

    private void Show() => On?.SetActive(Game.Store.GetInt(Key) == 0);
}
