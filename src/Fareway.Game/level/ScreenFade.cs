using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The black fade that hides passengers getting in and out of the taxi.</summary>
internal static class ScreenFade
{
    public const float InSeconds = 4f, OutSeconds = 2f;

    /// <summary>From clear to black over <see cref="InSeconds"/>.</summary>
    public static void In(GameObject canvasFade, Image blackImage)
    {
        blackImage.Alpha = 0;
        canvasFade.SetActive(true);
        blackImage.CrossFadeAlpha(1, InSeconds);
    }

    /// <summary>From black to clear over <see cref="OutSeconds"/>, replacing a fade in progress.</summary>
    public static void Out(Image blackImage)
    {
        blackImage.Alpha = 1;
        blackImage.CrossFadeAlpha(0, OutSeconds);
    }
}
