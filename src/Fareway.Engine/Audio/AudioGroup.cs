namespace Fareway.Engine;

/// <summary>Kinds of sound with a volume of their own.</summary>
public enum AudioGroup { Effects, Engine, Menu }
