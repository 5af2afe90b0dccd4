namespace Fareway.Engine;

/// <summary>No window, no sound: every scene runs headless. Tests may script input through <see cref="Script"/>.</summary>
public class NullBackend : IBackend
{
    public bool IsHeadless => true;
    public bool QuitRequested { get; set; }
    /// <summary>Called each frame after the input rolls, to press keys or move the pointer.</summary>
    public Action<InputState>? Script { get; set; }
    public int Presented { get; private set; }

    public void ReadInput(InputState input)
    {
        input.Roll();
        Script?.Invoke(input);
    }

    public virtual void Present(Runtime runtime) => Presented++;
}
