namespace Blitzora.Platform;

/// <summary>
/// Marks a static, parameterless method to run once when the application loads, before the first scene.
/// Lower orders run first.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class OnApplicationLoadAttribute(int order = 0) : Attribute
{
    public int Order { get; } = order;
}
