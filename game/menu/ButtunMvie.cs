#pragma warning disable IDE1006 // the game's own names
using Hizawa.Engine;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Menu;

/// <summary>
/// The gallery of thirteen movies: twelve entries revealed as the stored score grows, one operation per movie
/// opening it alone with the back control, and the back control closing them all.
/// </summary>
public sealed class ButtunMvie : Component
{
    /// <summary>Gallery entries revealed by the score.</summary>
    public GameObject? obj1, obj2, obj3, obj4, obj5, obj6, obj7, obj8, obj9, obj10, obj11, obj12;

    /// <summary>The thirteen movie objects; a movie plays while its object is active.</summary>
    public GameObject? m0, m1, m2, m3, m4, m5, m6, m7, m8, m9, m10, m11, m12;

    /// <summary>The back control shown while a movie is open.</summary>
    public GameObject? Back;

    /// <inheritdoc />
    protected override void Start() => TappedBack();

    /// <inheritdoc />
    protected override void Update()
    {
        Reveal(5, obj1);
        Reveal(20, obj2);
        Reveal(40, obj3);
        Reveal(60, obj4);
        Reveal(80, obj5);
        Reveal(100, obj6);
        Reveal(120, obj7);
        Reveal(140, obj8);
        Reveal(160, obj9);
        Reveal(180, obj10);
        Reveal(200, obj11, obj12);
    }

    /// <summary>Opens movie 0.</summary>
    public void TappedM0() => Open(0);

    /// <summary>Opens movie 1.</summary>
    public void TappedM1() => Open(1);

    /// <summary>Opens movie 2.</summary>
    public void TappedM2() => Open(2);

    /// <summary>Opens movie 3.</summary>
    public void TappedM3() => Open(3);

    /// <summary>Opens movie 4.</summary>
    public void TappedM4() => Open(4);

    /// <summary>Opens movie 5.</summary>
    public void TappedM5() => Open(5);

    /// <summary>Opens movie 6.</summary>
    public void TappedM6() => Open(6);

    /// <summary>Opens movie 7.</summary>
    public void TappedM7() => Open(7);

    /// <summary>Opens movie 8.</summary>
    public void TappedM8() => Open(8);

    /// <summary>Opens movie 9.</summary>
    public void TappedM9() => Open(9);

    /// <summary>Opens movie 10.</summary>
    public void TappedM10() => Open(10);

    /// <summary>Opens movie 11.</summary>
    public void TappedM11() => Open(11);

    /// <summary>Opens movie 12.</summary>
    public void TappedM12() => Open(12);

    /// <summary>Closes every movie and hides the back control.</summary>
    public void TappedBack()
    {
        foreach (var m in Movies()) m?.SetActive(false);
        Back?.SetActive(false);
    }

    private GameObject?[] Movies() => [m0, m1, m2, m3, m4, m5, m6, m7, m8, m9, m10, m11, m12];

    private void Open(int number)
    {
        var movies = Movies();
        for (int i = 0; i < movies.Length; i++) movies[i]?.SetActive(i == number);
        Back?.SetActive(true);
    }

    private void Reveal(int threshold, params ReadOnlySpan<GameObject?> objects)
    {
        if (Game.Store.GetInt(K.Score) < threshold) return;
        foreach (var o in objects) o?.SetActive(true);
    }
}
