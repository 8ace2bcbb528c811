namespace RollHome.Engine;

/// <summary>
/// Marks an authored field that every scene and template must set: a file that leaves it out, or gives it null,
/// empty text or an empty list (or a list with a null entry), is refused when it is read, with the file, line and
/// field. So a wiring fault shows at load, not when play first reaches the field. Code that adds the component
/// itself is not checked: it sets what it needs.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute
{
    /// <summary>For a list: the fewest entries it may hold (at least 1).</summary>
    public int MinCount { get; init; } = 1;
}

/// <summary>
/// Marks a component that only works with another component of <see cref="Type"/> (or one derived from it) on its
/// own object: a scene or template that puts it on an object without one is refused when it is read.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class RequireComponentAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
