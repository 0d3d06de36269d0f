#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Menu;

/// <summary>
/// Reveals the controls of a mission menu as the stored score and coins grow: every frame each row switches its
/// objects on once the total reaches the row's threshold. Nothing is ever switched off.
/// </summary>
public sealed class Buttunon : Component
{
    /// <summary>Objects revealed by the score, named after missions of the catalogue (<c>obj16</c>: mission "sim16").</summary>
    public GameObject? obj2, obj3, obj4, obj5, obj6, obj7, obj8, obj9, obj10, obj11, obj12, obj13, obj14, obj15, obj16, obj17, obj18, obj19, obj20;
    /// <summary>Further objects revealed by the score, named after their missions.</summary>
    public GameObject? obj24, obj25, obj111, obj121, obj131, obj141, obj112, obj122, obj132, obj142, obj113, obj133, obj114, obj134;
    /// <summary>Objects revealed by coins.</summary>
    public GameObject? d1, d2, d3, d4, d5, d6, d7, d8, d9, d10, d11;

    /// <inheritdoc />
    protected override void Start() => Game.Ads.Second.Initialize(BuildSettings.Of(Game).Get(BuildSettings.SecondAdGameId));

    /// <inheritdoc />
    protected override void Update()
    {
        Reveal(K.Score, 5, obj2);
        Reveal(K.Score, 10, obj3);
        Reveal(K.Score, 25, obj4);
        Reveal(K.Score, 40, obj5);
        Reveal(K.Score, 55, obj6);
        Reveal(K.Score, 70, obj7);
        Reveal(K.Score, 85, obj8);
        Reveal(K.Score, 100, obj9, obj24, obj25);
        Reveal(K.Score, 115, obj10, obj11);
        Reveal(K.Score, 130, obj12);
        Reveal(K.Score, 145, obj13);
        Reveal(K.Score, 160, obj14);
        Reveal(K.Score, 175, obj15);
        Reveal(K.Score, 190, obj16);
        Reveal(K.Score, 205, obj17);
        Reveal(K.Score, 220, obj18);
        Reveal(K.Score, 235, obj19);
        Reveal(K.Score, 250, obj20);
        Reveal(K.Score, 265, obj111);
        Reveal(K.Score, 280, obj121);
        Reveal(K.Score, 295, obj131);
        Reveal(K.Score, 310, obj141);
        Reveal(K.Score, 325, obj112);
        Reveal(K.Score, 340, obj122);
        Reveal(K.Score, 355, obj132);
        Reveal(K.Score, 370, obj142, obj113);
        Reveal(K.Score, 395, obj133);
        Reveal(K.Score, 410, obj114, obj134);
        Reveal(K.Coin, 2, d1);
        Reveal(K.Coin, 5, d2);
        Reveal(K.Coin, 10, d3);
        Reveal(K.Coin, 15, d4);
        Reveal(K.Coin, 20, d5);
        Reveal(K.Coin, 25, d6);
        Reveal(K.Coin, 30, d7);
        Reveal(K.Coin, 35, d8);
        Reveal(K.Coin, 40, d9);
        Reveal(K.Coin, 45, d10);
        Reveal(K.Coin, 50, d11);
    }

    private void Reveal(string key, int threshold, params ReadOnlySpan<GameObject?> objects)
    {
        if (Game.Store.GetInt(key) < threshold) return;
        foreach (var o in objects) o?.SetActive(true);
    }
}
