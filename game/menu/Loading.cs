using Hizawa.Engine;

namespace Hizawa.Line.Menu;

/// <summary>Marks the loading overlay of a menu scene; it has no behaviour.</summary>
public sealed class Loading : Component;

/// <summary>Marks a navigation control of a menu scene; it has no behaviour.</summary>
public sealed class Nav : Component;
