using System.Numerics;

namespace Fareway.Packages.Ads;

/// <summary>
/// Finds where a banner or rectangle goes: at its anchor if that is free, otherwise the nearest free spot,
/// sliding along the anchor's edge first and then inwards. Hard obstacles are never covered; soft ones
/// are avoided when some spot clears them too.
/// </summary>
public static class AdLayout
{
    public readonly record struct Box(Vector2 Min, Vector2 Size, bool Soft = false)
    {
        public bool Overlaps(Vector2 min, Vector2 size) =>
            min.X < Min.X + Size.X && Min.X < min.X + size.X && min.Y < Min.Y + Size.Y && Min.Y < min.Y + size.Y;
    }

    public const float Step = 10, Margin = 6;

    /// <summary>The top-left corner of the view, or null when no spot keeps clear of the hard obstacles.</summary>
    public static Vector2? Fit(AdAnchor anchor, Vector2 size, Vector2 canvas, IReadOnlyList<Box> obstacles)
    {
        return Search(anchor, size, canvas, obstacles, includeSoft: true) ?? Search(anchor, size, canvas, obstacles, includeSoft: false);
    }

    private static Vector2? Search(AdAnchor anchor, Vector2 size, Vector2 canvas, IReadOnlyList<Box> obstacles, bool includeSoft)
    {
        float maxX = canvas.X - size.X, maxY = canvas.Y - size.Y;
        if (maxX < 0 || maxY < 0) return null;
        bool bottom = anchor is AdAnchor.BottomLeft or AdAnchor.Bottom or AdAnchor.BottomRight;
        float startX = anchor switch
        {
            AdAnchor.TopLeft or AdAnchor.BottomLeft => 0,
            AdAnchor.TopRight or AdAnchor.BottomRight => maxX,
            _ => maxX / 2,
        };
        bool centred = anchor is AdAnchor.Top or AdAnchor.Bottom;
        bool fromRight = anchor is AdAnchor.TopRight or AdAnchor.BottomRight;
        for (float dy = 0; dy <= maxY; dy += Step)
        {
            float y = bottom ? maxY - dy : dy;
            for (float dx = 0; dx <= maxX; dx += Step)
            {
                // A centred view tries both sides at each distance; a corner view slides inwards.
                for (int side = 0; side < (centred && dx > 0 ? 2 : 1); side++)
                {
                    float x = centred ? startX + (side == 0 ? dx : -dx) : fromRight ? startX - dx : startX + dx;
                    if (x < 0 || x > maxX) continue;
                    var min = new Vector2(x, y);
                    if (Free(min, size, obstacles, includeSoft)) return min;
                }
            }
        }
        return null;
    }

    private static bool Free(Vector2 min, Vector2 size, IReadOnlyList<Box> obstacles, bool includeSoft)
    {
        foreach (var o in obstacles)
        {
            if (o.Soft && !includeSoft) continue;
            var grown = new Box(o.Min - new Vector2(Margin), o.Size + new Vector2(2 * Margin), o.Soft);
            if (grown.Overlaps(min, size)) return false;
        }
        return true;
    }
}
