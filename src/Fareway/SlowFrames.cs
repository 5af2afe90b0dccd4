using System.Globalization;
using System.Text;

namespace Fareway;

/// <summary>
/// The slowest measured frames of a --bench run and what happened in each, to tell what makes the tail: game
/// logic, sound, drawing, waiting at the swap, uploads filled in after it, collections, newly baked batches.
/// Keeps a fixed handful, so a run of any length costs the same.
/// </summary>
internal sealed class SlowFrames(int keep = SlowFrames.DefaultKeep)
{
    public const int DefaultKeep = 12;

    /// <summary>One frame: its number and time, where the time went (ms), and the events counted in it.</summary>
    public readonly record struct Frame(int Number, double Ms, double LogicMs, double SoundMs, double DrawMs, double SwapMs, double AfterMs,
        int Gen0, int Gen1, int Gen2, long AllocatedKb, int Uploads, int Rebakes, int DrawCalls, long Triangles);

    private readonly Frame[] _slowest = new Frame[Math.Max(1, keep)];
    private int _count;
    private long _frames;
    private double _logic, _sound, _draw, _swap, _after;

    public int Count => _count;

    /// <summary>Keeps <paramref name="f"/> when it is among the slowest so far.</summary>
    public void Add(in Frame f)
    {
        _frames++;
        _logic += f.LogicMs;
        _sound += f.SoundMs;
        _draw += f.DrawMs;
        _swap += f.SwapMs;
        _after += f.AfterMs;
        if (_count == _slowest.Length && f.Ms <= _slowest[_count - 1].Ms) return;
        int i = _count < _slowest.Length ? _count++ : _count - 1;
        // Slowest first: move the quicker ones down and drop the quickest when full.
        while (i > 0 && _slowest[i - 1].Ms < f.Ms)
        {
            _slowest[i] = _slowest[i - 1];
            i--;
        }
        _slowest[i] = f;
    }

    public IEnumerable<Frame> Slowest => _slowest.Take(_count);

    /// <summary>
    /// The mean time of each phase over every frame added, one line per kept frame, slowest first, then how many of
    /// them had a collection, an upload or time mostly in game logic.
    /// </summary>
    public string Lines()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        double n = Math.Max(1, _frames);
        sb.Append(c, $"bench phases: logic={_logic / n:0.00} sound={_sound / n:0.00} draw={_draw / n:0.00} swap={_swap / n:0.00} after={_after / n:0.00} ms a frame (means over {_frames} frames)\n");
        for (int i = 0; i < _count; i++)
        {
            var f = _slowest[i];
            sb.Append(c, $"bench slow: frame={f.Number} ms={f.Ms:0.00} logic={f.LogicMs:0.00} sound={f.SoundMs:0.00} draw={f.DrawMs:0.00} swap={f.SwapMs:0.00} after={f.AfterMs:0.00} ")
              .Append(c, $"gc={f.Gen0}/{f.Gen1}/{f.Gen2} alloc_kb={f.AllocatedKb} uploads={f.Uploads} rebakes={f.Rebakes} draw_calls={f.DrawCalls} triangles={f.Triangles}\n");
        }
        int gc = 0, up = 0, phase = 0;
        for (int i = 0; i < _count; i++)
        {
            var f = _slowest[i];
            if (f.Gen0 + f.Gen1 + f.Gen2 > 0) gc++;
            if (f.Uploads > 0) up++;
            if (f.LogicMs > f.DrawMs + f.SwapMs) phase++;
        }
        sb.Append(c, $"bench slow: of the {_count} slowest frames {gc} collected garbage, {up} uploaded meshes or textures, {phase} spent most in game logic");
        return sb.ToString();
    }
}
