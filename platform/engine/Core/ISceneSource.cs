namespace Hizawa.Engine;

/// <summary>Builds the objects of a scene by name under the root it is given.</summary>
public interface ISceneSource
{
    /// <summary>Whether this source knows a scene of that name.</summary>
    bool Has(string sceneName);

    /// <summary>Creates the scene's objects under <paramref name="root"/>; throws with a clear message on bad content.</summary>
    void Build(Game game, string sceneName, GameObject root);
}

/// <summary>Scenes built by code, for tests and small fixtures.</summary>
public sealed class CodeSceneSource : ISceneSource
{
    private readonly Dictionary<string, Action<Game, GameObject>> _builders = [];

    /// <summary>Registers a builder for a scene name.</summary>
    public CodeSceneSource Add(string sceneName, Action<Game, GameObject> build)
    {
        _builders[sceneName] = build;
        return this;
    }

    /// <inheritdoc />
    public bool Has(string sceneName) => _builders.ContainsKey(sceneName);

    /// <inheritdoc />
    public void Build(Game game, string sceneName, GameObject root) => _builders[sceneName](game, root);
}
