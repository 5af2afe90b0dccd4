namespace Fareway.Engine;

/// <summary>Which version of a piece a vertex belongs to, where a mesh holds a near and a far one of it.</summary>
public enum MeshDetail : byte
{
    /// <summary>Drawn at every distance.</summary>
    Always,
    /// <summary>Drawn where the piece looks big; its far version stands in elsewhere.</summary>
    Near,
    /// <summary>Drawn only where the piece looks small.</summary>
    Far,
}
