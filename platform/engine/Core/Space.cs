namespace Hizawa.Engine;

/// <summary>Which axes a movement or turn is measured along.</summary>
public enum Space
{
    /// <summary>The object's own axes.</summary>
    Self,

    /// <summary>The world's axes.</summary>
    World,
}
