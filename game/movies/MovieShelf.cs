using Hizawa.Engine;

namespace Hizawa.Line.Movies;

/// <summary>
/// Opens one movie of a list at a time, with a back control, for viewing movies outside the menus (the movie
/// test scene). The menus use their own gallery component.
/// </summary>
public sealed class MovieShelf : Component
{
    /// <summary>The movie objects, in button order.</summary>
    public List<GameObject> Movies = [];

    /// <summary>Shown while a movie is open.</summary>
    public GameObject? Back;

    /// <summary>The panel of buttons, hidden while a movie is open.</summary>
    public GameObject? Panel;

    /// <summary>Opens movie number k and closes every other.</summary>
    public void Open(int k)
    {
        // Close first, so a movie opened over another restores what that one changed before it changes it again.
        for (int i = 0; i < Movies.Count; i++) if (i != k) Movies[i].SetActive(false);
        if (k >= 0 && k < Movies.Count) Movies[k].SetActive(true);
        Back?.SetActive(true);
        Panel?.SetActive(false);
    }

    /// <summary>Closes every movie.</summary>
    public void Close()
    {
        foreach (var m in Movies) m.SetActive(false);
        Back?.SetActive(false);
        Panel?.SetActive(true);
    }
}
