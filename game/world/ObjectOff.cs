using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.World;

/// <summary>Drops the landscape at scene start when the stored quality is the lowest ("qual" 2).</summary>
public sealed class ObjectOff : Component
{
    /// <summary>The stored quality at which the landscape is left out.</summary>
    public const int VeryLowQuality = Quality.VeryLow;

    /// <summary>The landscape object.</summary>
    public GameObject? Terrain;

    /// <inheritdoc />
    protected override void Start() => Terrain?.SetActive(Game.Store.GetInt(StoreKeys.Qual) != VeryLowQuality);
}
