using Fareway.Engine;

namespace Fareway.Game;

/// <summary>A button with its own sound.</summary>
public sealed class ButtonClipAudio : Component
{
    public AudioSource? audioSource;

    public void playClip()
    {
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Play();
    }
}
