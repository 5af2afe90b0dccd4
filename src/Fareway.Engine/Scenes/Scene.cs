namespace Fareway.Engine;

/// <summary>A loaded scene: the objects its builder made. Not live (nothing runs) until activated.</summary>
public sealed class Scene
{
    public string Name { get; }
    public int Index { get; }
    public bool IsLive { get; internal set; }

    internal Scene(string name, int index)
    {
        Name = name;
        Index = index;
    }

    public override string ToString() => $"{Index} {Name}";
}
