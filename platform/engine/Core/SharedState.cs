namespace Hizawa.Engine;

/// <summary>
/// Per-game holders of facts that components share during a run. The engine knows none of their types:
/// the game asks for its own state object by type and gets one instance per game.
/// </summary>
public sealed class SharedState
{
    private readonly Dictionary<Type, object> _objects = [];

    /// <summary>The one instance of a state type for this game, created on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (!_objects.TryGetValue(typeof(T), out var obj))
        {
            obj = new T();
            _objects[typeof(T)] = obj;
        }
        return (T)obj;
    }

    /// <summary>Makes a state object known up front, so that tools can find its fields before any component asks.</summary>
    public void Register(object state) => _objects[state.GetType()] = state;

    /// <summary>Every state object known to this game.</summary>
    public IEnumerable<object> All => _objects.Values;
}
