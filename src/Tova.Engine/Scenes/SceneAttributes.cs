namespace Tova.Engine.Scenes;

/// <summary>
/// Marks a component type for <see cref="ComponentRegistry.RegisterAssembly"/>: scene data may then
/// name it by <see cref="Name"/> (the type's own name when not given).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = true)]
public sealed class SceneComponentAttribute : Attribute
{
    public SceneComponentAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}

/// <summary>
/// Makes a non-public field, or a property with non-public accessors, part of a type's scene data:
/// scene files may set it and object copies carry its value.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>
/// Keeps a public field or property out of a type's scene data: scene files cannot set it and object
/// copies leave it at the value the copy's constructor gave it. Use it on properties that are worked
/// out from other state.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SceneIgnoreAttribute : Attribute
{
}
