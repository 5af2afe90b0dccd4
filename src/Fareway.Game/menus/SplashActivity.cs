using System.Collections;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The first scene: keeps the start-up object alive and opens the main menu after a short pause.</summary>
public sealed class SplashActivity : Component
{
    public const string InitializerName = "Initializer";
    public const float SplashSeconds = 3f;
    public const int MainMenuScene = 1;

    public GameObject? Initializer;

    protected override void OnStart()
    {
        Initializer = GameObject.Find(InitializerName);
        if (Initializer != null) DontDestroyOnLoad(Initializer);
        StartSequence(LoadScene());
    }

    private IEnumerator LoadScene()
    {
        yield return Wait.Seconds(SplashSeconds);
        SceneManager.LoadSceneAsync(MainMenuScene);
    }
}
