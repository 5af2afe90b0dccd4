namespace Fareway.Packages.Serialization;

/// <summary>The member kinds a flat class message can carry: a string or one of three primitives.</summary>
public enum NrbfMemberType
{
    String,
    Int32,
    Single,
    Boolean,
}
