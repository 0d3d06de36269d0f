using Hizawa.Engine;
using Hizawa.Line.State;
using K = Hizawa.Line.State.StoreKeys;

namespace Hizawa.Line.Menu;

/// <summary>
/// The first-start movies: the introduction while the stored score is still 0 or 1, the ATS explanation on the
/// very first start and while the score is 0 or 1; every frame it tells the music whether the introduction shows.
/// </summary>
public sealed class StartMovie : Component
{
    /// <summary>Highest stored score at which the introduction still opens by itself.</summary>
    public const int NewPlayerScore = 1;

    /// <summary>The introduction movie.</summary>
    public GameObject? Movie;

    /// <summary>The ATS explanation movie.</summary>
    public GameObject? ATSMovie;

    /// <inheritdoc />
    protected override void Start()
    {
        int score = Game.Store.GetInt(K.Score);
        Movie?.SetActive(score <= NewPlayerScore);
        if (Game.Store.GetInt(K.Atssetumei) == 0 || score <= NewPlayerScore)
        {
            ATSMovie?.SetActive(true);
            Game.Store.SetAndSave(K.Atssetumei, 1);
        }
    }

    /// <inheritdoc />
    protected override void Update() => this.Run().StartMovie.movie = Movie?.ActiveSelf ?? false;

    /// <summary>Closes the introduction.</summary>
    public void TappedButtun() => Movie?.SetActive(false);

    /// <summary>Closes the ATS explanation.</summary>
    public void TappedATSButtun() => ATSMovie?.SetActive(false);

    /// <summary>Shows the introduction again.</summary>
    public void Tappedhatena() => Movie?.SetActive(true);
}

/// <summary>Hides its movie object when its scene starts; its operation does nothing.</summary>
public sealed class TappedMovie : Component
{
    /// <summary>The movie object.</summary>
    public GameObject? Movie;

    /// <inheritdoc />
    protected override void Start() => Movie?.SetActive(false);

    /// <summary>Does nothing.</summary>
    public void TappedButtun() { }
}
