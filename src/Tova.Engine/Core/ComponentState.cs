namespace Tova.Engine.Core;

/// <summary>
/// Where a component stands in its life. Legal moves: New → Created; Created or Disabled → Enabled;
/// Enabled → Disabled; any state but Destroyed → Destroyed. Anything else throws.
/// </summary>
public enum ComponentState
{
    /// <summary>Attached to an object that has not been active yet: no call made.</summary>
    New,
    /// <summary>The created call has run; not enabled yet.</summary>
    Created,
    /// <summary>Enabled on an active object: first runs and ticks apply.</summary>
    Enabled,
    /// <summary>Disabled after having been enabled (component switched off or object deactivated).</summary>
    Disabled,
    /// <summary>Gone: absent from here on.</summary>
    Destroyed,
}
