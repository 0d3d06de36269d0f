using System.Globalization;
using Hizawa.Line.Driving;

namespace Hizawa.Line.Aid;

/// <summary>A lamp of the cab layer (by its object's name) and the line that explains it (its English is in the translation table).</summary>
public sealed record LampCaption(string Lamp, string Japanese);

/// <summary>
/// The driver's aid's figures and words: the speed in km/h from the train's speed over the ground, the distance to
/// the stop mark in metres, and the captions of the cab's lamps. The texts are Japanese; what is drawn follows the
/// language setting through the translation table (content/text/en.json), the figures through its patterns.
/// </summary>
public static class AidTexts
{
    /// <summary>Metres to a length unit of the line (a car is about 10 units, 20 m, long).</summary>
    public const float MetresPerUnit = 2f;

    /// <summary>The captions, one per lamp that does not explain itself.</summary>
    public static IReadOnlyList<LampCaption> Lamps { get; } =
    [
        new("TeishiitiUI", "停止位置: ここで止まれます"),
        new("IkisugiUI", "行き過ぎ: 後退で戻れます"),
        new("ShingouTeishiitiUI", "信号停止位置: 先の信号に注意"),
        new("EBkankai", "EB緩解: 非常ブレーキが解けています"),
        new("ATSjiri", "ATS: ブレーキを入れて確認を押す"),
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
        return whole < 0f
            ? string.Format(CultureInfo.InvariantCulture, OverrunFormat, -whole)
            : string.Format(CultureInfo.InvariantCulture, ToGoFormat, whole);
    }

    /// <summary>The line that names the next stop.</summary>
    public static string NextStopText(string station) => string.Format(CultureInfo.InvariantCulture, NextStopFormat, station);

    /// <summary>The metres still to run, a whole number in the hole.</summary>
    public const string ToGoFormat = "あと {0} m";

    /// <summary>The metres run past the stop mark.</summary>
    public const string OverrunFormat = "行き過ぎ {0} m";

    /// <summary>The next stop's name in the hole.</summary>
    public const string NextStopFormat = "次は {0}";
}
