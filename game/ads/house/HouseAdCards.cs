using System.Numerics;

namespace Hizawa.Line.Ads.House;

/// <summary>One house advert card: its title, text, face colour and picture.</summary>
public sealed record HouseAdCard(string Title, string Body, Vector4 Colour, HouseAdArt.Kind Art);

/// <summary>What the house adverts say: the game's own missions, gallery and a little fun.</summary>
public static class HouseAdCards
{
    /// <summary>The full-screen cards, shown in turn.</summary>
    public static IReadOnlyList<HouseAdCard> Cards { get; } =
    [
        new("運転士募集", "日沢線ではワンマン列車の運転士を募集しています。\n資格：停止位置にぴたりと止められる方。\n待遇：海の見える運転席。", new(0.10f, 0.20f, 0.42f, 0.97f), HouseAdArt.Kind.Recruit),
        new("夜の日沢線", "ヘッドライトに浮かぶ線路、坂深のホームの灯り。\n夜のミッションが待っています。", new(0.06f, 0.08f, 0.20f, 0.97f), HouseAdArt.Kind.Night),
        new("ギャラリー公開中", "日沢線の映像をギャラリーで。\nスコアをためて、新しい映像を見よう。", new(0.36f, 0.12f, 0.22f, 0.97f), HouseAdArt.Kind.Gallery),
        new("貨物線探検号", "水巻港への貨物線を走る臨時列車。\nギャラリーから出発します。", new(0.10f, 0.32f, 0.24f, 0.97f), HouseAdArt.Kind.Port),
        new("連結作業に挑戦", "日沢駅で車両をつなぐ連結作業。\n止まる位置は慎重に。", new(0.40f, 0.26f, 0.08f, 0.97f), HouseAdArt.Kind.Coupling),
    ];

    /// <summary>The rewarded card.</summary>
    public static HouseAdCard Reward { get; } =
        new("日沢線からのお知らせ", "今日も安全運転ありがとうございます。\n最後まで見てくれた運転士さんに、ささやかなお礼を。", new(0.12f, 0.30f, 0.40f, 0.97f), HouseAdArt.Kind.Train);

    /// <summary>The banner's lines, shown in turn.</summary>
    public static IReadOnlyList<string> BannerLines { get; } =
    [
        "運転士募集中！ 日沢線",
        "夜のミッション 運行中",
        "ギャラリーで日沢線の映像を",
        "水巻港行き 貨物線探検号",
    ];
}
