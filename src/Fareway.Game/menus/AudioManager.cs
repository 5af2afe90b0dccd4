using Fareway.Engine;

namespace Fareway.Game;

/// <summary>Short menu sounds from a shared list of clips, one audio source per clip.</summary>
public partial class AudioManager : Component
{
    public AudioClip?[] audioList = [];
    public List<AudioSource> sources = new();

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        sources.Clear();
        foreach (var clip in audioList)
        {
            var source = gameObject.AddComponent<AudioSource>();
            source.Group = AudioGroup.Menu;
            source.Clip = clip;
            sources.Add(source);
        }
    }

    public void playSound(int index)
    {
        if (index < 0 || index >= sources.Count) return;
        // Play starts again from the beginning when the clip is still sounding.
        sources[index].Play();
    }
}
