namespace Tova.Engine.Tweening;

/// <summary>
/// Runs when a tween completes, or at its place on a sequence's timeline. A type of its own (not
/// <see cref="Action"/>), so hot-fix callbacks can be converted to it by their target type alone.
/// </summary>
public delegate void TweenCallback();

/// <summary>Writes a tween's value each time it advances.</summary>
public delegate void TweenSetter<in T>(T value);
