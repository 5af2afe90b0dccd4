namespace Fareway.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A line or block of text drawn in the system font.</summary>
public sealed class Text : UIElement
{
    public string Content = "";
    public float FontSize = 24;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public bool Shadow = true;

    public override string ToString() => Content;
}
