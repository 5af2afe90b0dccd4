using System.Collections;
using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The loading screen: loads the taxi level in the background behind a progress bar.</summary>
public sealed class LoadingLevel : Component
{
    public const int TaxiLevelScene = 4;
    public const int LevelSelectionScene = 2;
    /// <summary>The background loader's progress stops here until activation is allowed.</summary>
    private const float LoadedProgress = 0.9f;

    public Slider? slider;

    protected override void OnStart()
    {
        AdController.Instance?.ShowInterstitialOnChangePeriority();
        StartSequence(AsynchronousLoad(TaxiLevelScene));
    }

    public IEnumerator AsynchronousLoad(int sceneNo)
    {
        if (!SceneManager.Current.Catalog.TryGet(sceneNo.ToString(), out _, out _, out _))
        {
            // A build without the level would leave the player on this screen for good.
            Log.Error("No scene " + sceneNo + " to load; back to level selection");
            SceneManager.LoadScene(LevelSelectionScene);
            yield break;
        }
        var operation = SceneManager.LoadSceneAsync(sceneNo);
        operation.AllowSceneActivation = false;
        while (!operation.IsDone)
        {
            if (slider != null) slider.Value = Math.Clamp(operation.Progress / LoadedProgress, 0f, 1f);
            if (operation.Progress == LoadedProgress) operation.AllowSceneActivation = true;
            yield return Wait.Frame;
        }
    }
}
