using System.Reflection;

namespace Tova.Interpreter.Types;

/// <summary>
/// <c>Nullable&lt;S&gt;</c> of a hot-fix struct <c>S</c> (the runtime cannot make that type). Its values
/// are kept as for any nullable: null, or the struct's record; its members are the interpreter's.
/// </summary>
public sealed class NullableOfHot : TypeDelegator
{
    internal NullableOfHot(HotType underlying) : base(typeof(object)) => Underlying = underlying;

    public HotType Underlying { get; }

    public override string Name => "Nullable`1";
    public override string? Namespace => "System";
    public override string FullName => "System.Nullable`1[[" + Underlying.AssemblyQualifiedName + "]]";
    public override Type UnderlyingSystemType => this;
    public override bool IsGenericType => true;
    public override bool IsConstructedGenericType => true;
    public override Type[] GetGenericArguments() => new Type[] { Underlying };
    public override Type GetGenericTypeDefinition() => typeof(Nullable<>);
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => "System.Nullable`1[" + Underlying + "]";
    protected override TypeAttributes GetAttributeFlagsImpl() => TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.SequentialLayout;
}

/// <summary>A member of <see cref="NullableOfHot"/> named by a member reference.</summary>
internal sealed record NullableHotMember(NullableOfHot Type, string Name, int ParameterCount);
