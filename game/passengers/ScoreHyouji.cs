using System.Globalization;
using Hizawa.Engine;
using Hizawa.Line.State;

namespace Hizawa.Line.Passengers;

/// <summary>Shows the stored score total and the stored coin count, every frame.</summary>
public sealed class ScoreHyouji : Component
{
    /// <summary>Shows the stored "Score" followed by " Point".</summary>
    public Text? PointText;

    /// <summary>Shows the stored "coin" as a bare number.</summary>
    public Text? PointText2;

    /// <inheritdoc />
    protected override void Update()
    {
        if (PointText is not null) PointText.Value = Number(StoreKeys.Score) + PointController.PointSuffix;
        if (PointText2 is not null) PointText2.Value = Number(StoreKeys.Coin);
    }

    private string Number(string key) => Game.Store.GetInt(key).ToString(CultureInfo.InvariantCulture);
}
