using Hizawa.Engine;

namespace Hizawa.Line.Ads;

/// <summary>Shows the end-of-run controls (return, share, more games) exactly while one of the end-of-run overlays is on screen.</summary>
public sealed class EndButtons : Component
{
    /// <summary>The controls.</summary>
    public GameObject? Panel;

    /// <summary>The overlays that end a run: clear, failure, warning.</summary>
    public List<GameObject> Overlays = [];

    /// <inheritdoc />
    protected override void Start() => Panel?.SetActive(false);

    /// <inheritdoc />
    protected override void Update()
    {
        bool shown = Overlays.Exists(o => o.ActiveInHierarchy);
        if (Panel is not null && Panel.ActiveSelf != shown) Panel.SetActive(shown);
    }
}
