namespace Fareway.Packages.Serialization;

/// <summary>One named member of a flat class and its value (string or null, int, float or bool).</summary>
public readonly record struct NrbfMember(string Name, NrbfMemberType Type, object? Value)
{
    public static NrbfMember Of(string name, string? value) => new(name, NrbfMemberType.String, value);
    public static NrbfMember Of(string name, int value) => new(name, NrbfMemberType.Int32, value);
    public static NrbfMember Of(string name, float value) => new(name, NrbfMemberType.Single, value);
    public static NrbfMember Of(string name, bool value) => new(name, NrbfMemberType.Boolean, value);
}
