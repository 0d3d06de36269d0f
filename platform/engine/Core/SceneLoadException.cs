namespace Hizawa.Engine;

/// <summary>A scene or prefab (or a data file one of them reads) could not be loaded; the message names the file, object and field.</summary>
public sealed class SceneLoadException : ContentException
{
    /// <summary>Creates the exception with its message.</summary>
    public SceneLoadException(string message) : base(message) { }

    /// <summary>Creates the exception with its message and cause.</summary>
    public SceneLoadException(string message, Exception inner) : base(message, inner) { }
}
