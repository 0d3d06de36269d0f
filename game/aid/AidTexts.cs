using System.Globalization;
using Hizawa.Line.Driving;

namespace Hizawa.Line.Aid;

/// <summary>A lamp of the cab layer (by its object's name) and the line that explains it, in Japanese and English.</summary>
public sealed record LampCaption(string Lamp, string Japanese, string English);

/// <summary>
/// The driver's aid's figures and words: the speed in km/h from the train's speed over the ground, the distance to
/// the stop mark in metres, and the captions of the cab's lamps. The English lines are kept by lamp for a language
/// setting; the aid shows the Japanese ones.
/// </summary>
public static class AidTexts
{
    /// <summary>Metres to a length unit of the line (a car is about 10 units, 20 m, long).</summary>
    public const float MetresPerUnit = 2f;

    /// <summary>The captions, one per lamp that does not explain itself.</summary>
    public static IReadOnlyList<LampCaption> Lamps { get; } =
    [
        new("TeishiitiUI", "停止位置: ここで止まれます", "Stop position: you are in the stop area; stop here"),
        new("IkisugiUI", "行き過ぎ: 後退で戻れます", "Overrun: reverse back into the stop area"),
        new("ShingouTeishiitiUI", "信号停止位置: 先の信号に注意", "Signal stop: mind the signal ahead"),
        new("EBkankai", "EB緩解: 非常ブレーキが解けています", "EB released: the emergency brake is off"),
        new("ATSjiri", "ATS: ブレーキを入れて確認を押す", "ATS: brake, then press confirm"),
    ];

    /// <summary>Kilometres an hour at a speed of the cab (speed units): units per second times metres per unit.</summary>
    public static float Kmh(float speed) => speed * CabRates.UnitsPerSpeed * MetresPerUnit * 3.6f;

    /// <summary>The speed as the aid shows it, in whole km/h.</summary>
    public static string SpeedText(float speed) =>
        string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(Kmh(speed)):0} km/h");

    /// <summary>
    /// Metres still to run to the stop mark, as the aid shows them: whole metres counting down to 0 at the mark,
    /// and past it how far the train has overrun.
    /// </summary>
    public static string DistanceText(float metres)
    {
        float whole = MathF.Round(metres) + 0f; // never "-0"
        if (whole < 0f) return string.Create(CultureInfo.InvariantCulture, $"行き過ぎ {-whole:0} m");
        return string.Create(CultureInfo.InvariantCulture, $"あと {whole:0} m");
    }

    /// <summary>The line that names the next stop.</summary>
    public static string NextStopText(string station) => "次は " + station;
}
