using System.Numerics;

namespace Fareway.Engine;

/// <summary>
/// Reads a screen's laid-out rectangles: what is drawn must lie inside the canvas, and what the player can
/// press on the top layer must stand apart from every other control and panel there.
/// </summary>
public static class UiLayout
{
    private const float Slack = 0.5f;

    /// <param name="overlays">Panels that open over their screen on purpose, covering what lies beside them.</param>
    public static List<string> Faults(Runtime runtime, params string[] overlays) =>
        Faults(runtime.UI.DrawOrder().ToList(), runtime.UI.CanvasSize, 0, 0, overlays);

    /// <summary>
    /// The same over some elements, given back to front, keeping <paramref name="edge"/> clear along the canvas sides
    /// and <paramref name="gap"/> between the pieces that must stand apart.
    /// </summary>
    public static List<string> Faults(IReadOnlyList<UIElement> order, Vector2 canvas, float edge, float gap, params string[] overlays)
    {
        var faults = new List<string>();
        var rects = order.ToDictionary(e => e, e => e switch
        {
            Text t => Ink(t, t.Rect(canvas)),
            Slider { Interactable: true } s => WithKnob(s.Rect(canvas), s.Vertical),
            _ => e.Rect(canvas),
        });

        foreach (var e in order)
        {
            if (!Draws(e)) continue;
            var (min, size) = rects[e];
            float m = Covers(rects[e], canvas) ? -Slack : edge - Slack;
            if (min.X < m || min.Y < m || min.X + size.X > canvas.X - m || min.Y + size.Y > canvas.Y - m)
                faults.Add($"{e.gameObject.Name} off screen at {min} {size}");
        }

        // The top layer starts after the last element that blocks the pointer over the whole canvas (a shade).
        int top = 0;
        for (int i = 0; i < order.Count; i++)
            if (order[i].RaycastTarget && Covers(rects[order[i]], canvas)) top = i + 1;
        var layer = order.Skip(top).Where(Draws).Where(e => !Covers(rects[e], canvas)).ToList();
        var controls = layer.Where(IsControl).ToList();
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                if (!Related(controls[i], controls[j]) && Overlap(rects[controls[i]], rects[controls[j]], gap))
                    faults.Add($"{controls[i].gameObject.Name} overlaps {controls[j].gameObject.Name}");
        // Side by side in one place: a control and whatever shares its parent, and two of a screen's own panels.
        foreach (var group in layer.GroupBy(e => e.transform.Parent))
        {
            var parent = group.Key?.GameObject.GetComponent<UIElement>();
            var parentRect = parent?.Rect(canvas) ?? (Vector2.Zero, canvas);
            bool screen = Covers(parentRect, canvas);
            // A backdrop filling its parent is the group's own background, not a piece beside the others.
            var pieces = group.Where(e => !(e is Image && Fills(rects[e], parentRect))).ToList();
            for (int i = 0; i < pieces.Count; i++)
                for (int j = i + 1; j < pieces.Count; j++)
                {
                    var (a, b) = (pieces[i], pieces[j]);
                    if (IsControl(a) && IsControl(b)) continue; // counted above
                    if (a is Button { Transparent: true } || b is Button { Transparent: true }) continue; // a tap area over its own picture
                    bool pair = IsControl(a) || IsControl(b) || (screen && a is Image && b is Image);
                    if (!pair || overlays.Contains(a.gameObject.Name) || overlays.Contains(b.gameObject.Name)) continue;
                    if (Overlap(rects[a], rects[b], gap)) faults.Add($"{a.gameObject.Name} overlaps {b.gameObject.Name}");
                }
        }
        return faults;
    }

    private const float LineEm = 1.15f;

    /// <summary>
    /// Roughly how wide a glyph of the UI font (a plain sans) is, in ems, as measured off the window's own
    /// drawing: no font is loaded headless.
    /// </summary>
    public static float GlyphEm(char c) => c switch
    {
        ' ' => 0.26f,
        'i' or 'l' or 'j' or 'I' or '.' or ',' or ':' or ';' or '!' or '|' or '\'' => 0.25f,
        'f' or 't' or 'r' or '(' or ')' or '[' or ']' or '-' => 0.33f,
        'm' or 'w' or 'M' or 'W' => 0.75f,
        >= 'A' and <= 'Z' => 0.58f,
        >= '0' and <= '9' => 0.53f,
        _ => 0.49f,
    };

    public static float TextWidth(string line, float fontSize)
    {
        float em = 0;
        foreach (char c in line) em += GlyphEm(c);
        return em * fontSize;
    }

    /// <summary>Where a text's letters fall inside (or beyond) its rectangle, by its alignment.</summary>
    public static (Vector2 Min, Vector2 Size) Ink(Text t, (Vector2 Min, Vector2 Size) rect)
    {
        // Lines with a space wrap to the rectangle's width, as the window draws them; the block is centred upright.
        float w = 0;
        int lines = 0;
        foreach (var line in t.Content.Split('\n'))
        {
            float lw = TextWidth(line, t.FontSize);
            if (lw > rect.Size.X && line.Contains(' ')) { lines += (int)MathF.Ceiling(lw / rect.Size.X); lw = rect.Size.X; }
            else lines++;
            w = MathF.Max(w, lw);
        }
        float h = lines * t.FontSize * LineEm;
        float x = t.Align switch
        {
            TextAlign.Left => rect.Min.X,
            TextAlign.Right => rect.Min.X + rect.Size.X - w,
            _ => rect.Min.X + (rect.Size.X - w) / 2,
        };
        return (new Vector2(x, rect.Min.Y + (rect.Size.Y - h) / 2), new Vector2(w, h));
    }

    /// <summary>A slider's knob reaches past the bar's ends and sides: a circle of three quarters of the bar's thickness.</summary>
    private static (Vector2 Min, Vector2 Size) WithKnob((Vector2 Min, Vector2 Size) bar, bool vertical)
    {
        float r = MathF.Max(MathF.Min(bar.Size.X, bar.Size.Y), 8f) * 0.75f;
        float along = r, across = MathF.Max(0, r - MathF.Min(bar.Size.X, bar.Size.Y) / 2);
        var grow = vertical ? new Vector2(across, along) : new Vector2(along, across);
        return (bar.Min - grow, bar.Size + 2 * grow);
    }

    private static bool Draws(UIElement e) => e switch
    {
        Text t => t.Content.Length > 0,
        Image or Button or Slider => true,
        _ => false,
    };

    private static bool IsControl(UIElement e) => e is Button { Interactable: true } or Slider { Interactable: true };

    private static bool Fills((Vector2 Min, Vector2 Size) r, (Vector2 Min, Vector2 Size) area) =>
        r.Min.X <= area.Min.X + Slack && r.Min.Y <= area.Min.Y + Slack &&
        r.Min.X + r.Size.X >= area.Min.X + area.Size.X - Slack && r.Min.Y + r.Size.Y >= area.Min.Y + area.Size.Y - Slack;

    private static bool Covers((Vector2 Min, Vector2 Size) r, Vector2 canvas) =>
        r.Min.X <= Slack && r.Min.Y <= Slack && r.Min.X + r.Size.X >= canvas.X - Slack && r.Min.Y + r.Size.Y >= canvas.Y - Slack;

    /// <summary>One holds the other: a button on its card, a mark on its button.</summary>
    private static bool Related(UIElement a, UIElement b) => Holds(a.transform, b.transform) || Holds(b.transform, a.transform);

    private static bool Holds(Transform outer, Transform inner)
    {
        for (var t = inner.Parent; t != null; t = t.Parent)
            if (t == outer) return true;
        return false;
    }

    private static bool Overlap((Vector2 Min, Vector2 Size) a, (Vector2 Min, Vector2 Size) b, float gap)
    {
        float g = gap - Slack;
        return a.Min.X < b.Min.X + b.Size.X + g && b.Min.X < a.Min.X + a.Size.X + g &&
               a.Min.Y < b.Min.Y + b.Size.Y + g && b.Min.Y < a.Min.Y + a.Size.Y + g;
    }
}
