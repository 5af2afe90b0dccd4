/*
 * Checks the textures and sounds that the game generates in code, by inspecting their raw pixels
 * and samples. Texture tests call TexturePixels with a spec and a size and read the result as four
 * bytes per pixel. Sound tests read the sample arrays and the function from engine speed to pitch.
 * No app is launched, so each test stands alone.
 */
using Fareway.Backend;
using Fareway.Engine;
using Fareway.Scenes;

namespace Fareway.Tests;

public class GeneratedAssetTests
{
    /// <summary>
    /// Drawn from the enum, so a newly added kind is tested without editing this list; None is left
    /// out.
    /// </summary>
    public static TheoryData<TextureKind> Kinds() => new(Enum.GetValues<TextureKind>().Where(k => k != TextureKind.None));

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Textures_are_patterned_and_repeatable(TextureKind kind)
    {
        var pattern = new TextureSpec(kind, Color.Hex(0x203040), Color.Hex(0xF0E0A0), 4, Seed: 9, Amount: 0.5f);
        var a = TexturePixels.Generate(pattern, 64);
        Assert.Equal(64 * 64 * 4, a.Length);
        Assert.Equal(a, TexturePixels.Generate(pattern, 64));
        var distinct = new HashSet<int>();
        // Packs red, green and blue into one integer and skips the fourth byte, so a difference in
        // alpha alone does not count as a pattern.
        for (int i = 0; i < a.Length; i += 4) distinct.Add(a[i] << 16 | a[i + 1] << 8 | a[i + 2]);
        Assert.True(distinct.Count >= 2, $"{kind} is one flat colour");
    }

    [Theory]
    [InlineData(0.0f)]
    [InlineData(1.0f)]
    public void Window_grid_lights_the_share_it_is_asked_to(float share)
    {
        var px = TexturePixels.Generate(TextureSpec.Windows(Color.Hex(0x808080), Color.Hex(0xFFE000), 4, 3, share), 128);
        int lit = 0;
        for (int i = 0; i < px.Length; i += 4)
            if (px[i] > 200 && px[i + 1] > 180 && px[i + 2] < 60) lit++;
        // A share of 0 must light no pixel. At 1 the frames between windows stay unlit, so just
        // over a fifth is required: more than 3276 of 16384 pixels.
        if (share == 0) Assert.Equal(0, lit);
        else Assert.True(lit > 128 * 128 / 5, $"only {lit} lit pixels");
    }

    [Fact]
    public void Clips_are_audible_and_within_range()
    {
        foreach (var clip in new[] { Sounds.EngineLoop, Sounds.PhoneRing, Sounds.LowFuelWarning, Sounds.Crash, Sounds.Repair, Sounds.ButtonClick, Sounds.Coins })
        {
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{clip.Name} is silent");
        }
        // The engine loop wraps without a click: its last sample leads straight into its first.
        var e = Sounds.EngineLoop.Samples;
        Assert.True(MathF.Abs(e[^1] - e[0]) < 0.1f, $"seam jump {e[^1] - e[0]}");
    }

    /// <summary>
    /// Speeds below idle and above the maximum are clamped to the end pitches, and NaN, which fails
    /// ordinary comparisons, must give the idle pitch.
    /// </summary>
    [Theory]
    [InlineData(0f, Sounds.IdlePitch)]
    [InlineData(Sounds.IdleRpm, Sounds.IdlePitch)]
    [InlineData(Sounds.MaxRpm, Sounds.RedlinePitch)]
    [InlineData(20000f, Sounds.RedlinePitch)]
    [InlineData(float.NaN, Sounds.IdlePitch)]
    public void Engine_pitch_follows_rpm_within_bounds(float rpm, float pitch) =>
        Assert.Equal(pitch, Sounds.EnginePitch(rpm), 3);

    [Fact]
    public void Engine_pitch_rises_with_rpm() =>
        Assert.True(Sounds.EnginePitch(2000) < Sounds.EnginePitch(4000));
}
