namespace Fareway.Game;

/// <summary>Marks a shared flag whose value at app start is not the type's default.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StartsAsAttribute(object value) : Attribute
{
    public object Value { get; } = value;
}
