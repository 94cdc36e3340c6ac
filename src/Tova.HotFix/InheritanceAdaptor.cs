namespace Tova.HotFix;

/// <summary>
/// Describes how a hot-fix class that implements a host interface or derives from a host class is
/// represented on the host side: which host types it covers and how its adaptor objects are made.
/// </summary>
public abstract class InheritanceAdaptor
{
    /// <summary>The one host type covered, or null when <see cref="BaseHostTypes"/> names them.</summary>
    public virtual Type? BaseHostType => null;

    /// <summary>Several host types covered, in order; null when <see cref="BaseHostType"/> names the one.</summary>
    public virtual Type[]? BaseHostTypes => null;

    /// <summary>The class of the adaptor objects that <see cref="CreateHostInstance"/> makes.</summary>
    public abstract Type AdaptorObjectType { get; }

    /// <summary>Makes the host-side object that stands for <paramref name="hotFixObject"/>.</summary>
    public abstract object CreateHostInstance(IHotFixDomain domain, object hotFixObject);

    /// <summary>Every host type covered, whichever of the two members names them.</summary>
    public IReadOnlyList<Type> CoveredTypes =>
        BaseHostTypes is { Length: > 0 } many ? many : BaseHostType is { } one ? new[] { one } : Array.Empty<Type>();
}

/// <summary>A host-side adaptor object: it knows the hot-fix object it stands for.</summary>
public interface IHotFixAdaptorObject
{
    object? HotFixInstance { get; }
}
