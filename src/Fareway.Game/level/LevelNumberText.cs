using System.Globalization;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Shows the level being played; Next moves it on within the same scene.</summary>
public sealed class LevelNumberText : Component
{
    public Text text = null!;
    public string Format = "LEVEL {0}";
    private int _shown = int.MinValue;

    protected override void OnStart() => SceneRefs.Require(this);

    protected override void OnFrame()
    {
        int n = LevelManager.levelNumber;
        if (n == _shown) return;
        _shown = n;
        text.Content = string.Format(CultureInfo.InvariantCulture, Format, n);
    }
}
