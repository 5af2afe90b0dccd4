using Fareway.Game;

namespace Fareway.Testing;

/// <summary>A clipboard for tests: keeps what was copied, or refuses it as a machine without one would.</summary>
public sealed class RecordingClipboard : IClipboard
{
    public List<string> Copied { get; } = new();
    public bool Refuse { get; set; }

    public bool TrySetText(string text)
    {
        if (Refuse) return false;
        Copied.Add(text);
        return true;
    }
}
