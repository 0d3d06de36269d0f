using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hizawa.Engine;

/// <summary>
/// Builds part of a scene from parameters written in the scene file (<c>"generate": { "type": …, … }</c>):
/// the line's track and stations, a forest, a town. It returns scene-file objects, which are then built like
/// any others, so generated objects have names, take prefabs and can be referred to by path.
/// </summary>
public interface ISceneGenerator
{
    /// <summary>The objects to add under the generating object, written as scene-file JSON objects.</summary>
    IEnumerable<JsonObject> Generate(GeneratorContext context);
}

/// <summary>What a generator is given: its parameters, the content, the scene and a seeded random source.</summary>
public sealed class GeneratorContext
{
    internal GeneratorContext(JsonElement parameters, IContentSource content, string sceneName, string file, GameObject owner, int seed)
    {
        Parameters = parameters;
        Content = content;
        SceneName = sceneName;
        File = file;
        Owner = owner;
        Random = new GameRandom(seed);
    }

    /// <summary>The generate block of the scene file (its "type" included).</summary>
    public JsonElement Parameters { get; }

    /// <summary>The game's content, for data files the generator reads.</summary>
    public IContentSource Content { get; }

    /// <summary>The scene being built.</summary>
    public string SceneName { get; }

    /// <summary>The file that asked for the generator, for messages.</summary>
    public string File { get; }

    /// <summary>The object the generated objects go under.</summary>
    public GameObject Owner { get; }

    /// <summary>A random source seeded by the block's "seed" (or the object's path), the same at every load.</summary>
    public GameRandom Random { get; }

    /// <summary>An error naming the file, the object and the parameter.</summary>
    public SceneLoadException Error(string parameter, string message) =>
        new($"{Content.Describe(File)}: object '{Owner.Transform.Path}': field 'generate.{parameter}': {message}");
}
