namespace Fareway.Engine;

/// <summary>What the runtime needs from a platform: input in, drawing and sound out.</summary>
public interface IBackend
{
    bool IsHeadless { get; }
    /// <summary>Fills the frame's input. Implementations call <see cref="InputState.Roll"/> first.</summary>
    void ReadInput(InputState input);
    /// <summary>Draws every camera in depth order, then the UI, and brings sound in line with the audio sources.</summary>
    void Present(Runtime runtime);
    bool QuitRequested { get; }
}
