namespace Hizawa.Engine;

/// <summary>
/// The name scene files give a generator in <c>"generate": { "type": NAME }</c> when it is not the type's own name
/// (a type named after the game's root namespace would shadow it). Only this name is registered for the type.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GeneratorNameAttribute(string name) : Attribute
{
    /// <summary>The name scene files write.</summary>
    public string Name => name;
}
