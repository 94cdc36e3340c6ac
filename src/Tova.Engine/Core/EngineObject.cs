namespace Tova.Engine.Core;

/// <summary>
/// Base of every scene object and component. A destroyed engine object is "absent": it compares
/// equal to null with <c>==</c> and fails <see cref="IsPresent"/>. Pattern tests (<c>is null</c>)
/// see only real nulls, so engine code uses <c>==</c> or <see cref="IsPresent"/>.
/// </summary>
public abstract partial class EngineObject
{
    /// <summary>True once the object's destruction has completed.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>The engine's own presence test: not null and not destroyed.</summary>
    public static bool IsPresent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? o) => o is not null && !o.IsDestroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aGone = a is null || a.IsDestroyed;
        var bGone = b is null || b.IsDestroyed;
        if (aGone || bGone)
            return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => IsPresent(o);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Deferred destruction: the object goes at the end of the current frame, a scene object with its descendants.</summary>
    public static void Destroy(EngineObject? obj) => World.Require.QueueDestroy(obj);

    /// <summary>Destruction at once.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Require.DestroyNow(obj);
}
