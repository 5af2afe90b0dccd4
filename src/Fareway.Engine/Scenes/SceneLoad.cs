namespace Fareway.Engine;

/// <summary>An asynchronous scene load: progress 0 to 0.9 while building, held at 0.9 until activation is allowed.</summary>
public sealed class SceneLoad : IAwaitable
{
    internal readonly Scene Scene;
    internal readonly IEnumerator<float> Builder;
    internal bool Built;

    internal SceneLoad(Scene scene, IEnumerator<float> builder)
    {
        Scene = scene;
        Builder = builder;
    }

    public float Progress { get; internal set; }
    /// <summary>While false, the built scene waits at 0.9 and the old one keeps running.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public bool IsDone { get; internal set; }
    public string SceneName => Scene.Name;
}
