namespace Hizawa.Engine;

/// <summary>A loaded scene: its name and its one root object, whose children are the scene's top objects.</summary>
public sealed class Scene
{
    internal Scene(Game game, string name)
    {
        Name = name;
        Root = new GameObject(game, name);
    }

    /// <summary>The scene's name, as loads ask for it.</summary>
    public string Name { get; }

    /// <summary>The root object; paths are given from here, without its name.</summary>
    public GameObject Root { get; }

    /// <summary>Set once every Awake and Start of the load has run.</summary>
    public bool IsLoaded { get; internal set; }
}
