using Fareway.Game;

namespace Fareway.Testing;

/// <summary>Keeps the links the game asks to open, so no test ever launches a browser.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    public void Open(string link) => Opened.Add(link);
}
