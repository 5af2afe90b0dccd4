/*
 * Drives RaceManager's save methods against a freshly launched TestApp and reads the raw values
 * back through Settings, so key names and text formats are part of what is checked. Each test
 * launches its own app before touching Settings and disposes it at the end. The boolean a save
 * returns is checked alongside what was stored.
 */
using Fareway.Engine;
using Fareway.Packages.Racing;
using Fareway.Testing;

namespace Fareway.Packages.Tests.Racing;

/// <summary>What the kit keeps in the stored settings: best times, unlocks, the player's name.</summary>
public class RaceStorageTests
{
    [Fact]
    public void Best_time_is_kept_only_when_better()
    {
        using var app = TestApp.Launch();
        // Times are stored as minutes, seconds and hundredths: 62.5 s is 1 min 2 s 50 hundredths,
        // so 01:02:50.
        Assert.True(RaceManager.SaveBestTime("Harbour", 62.5));
        Assert.False(RaceManager.SaveBestTime("Harbour", 70));
        Assert.Equal("01:02:50", Settings.GetString("BestTimeHarbour"));
        Assert.True(RaceManager.SaveBestTime("Harbour", 61));
        Assert.Equal("01:01:00", Settings.GetString("BestTimeHarbour"));
        Assert.False(RaceManager.SaveBestTime("Harbour", double.NaN));
        Assert.False(Settings.HasKey("BestTimeHills"));
    }

    [Fact]
    public void An_unreadable_best_time_is_replaced_with_a_log_line()
    {
        using var app = TestApp.Launch();
        Settings.SetString("BestTimeHarbour", "fast!");
        Assert.True(RaceManager.SaveBestTime("Harbour", 90));
        Assert.Equal("01:30:00", Settings.GetString("BestTimeHarbour"));
        Assert.True(Log.Contains("unreadable", LogLevel.Error));
    }

    /// <summary>
    /// Outer spaces and control characters go, and at most 16 characters are kept: Bartholomew
    /// (11), the space and Long (4).
    /// </summary>
    [Theory]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("A\u0007na\n", "Ana")]
    [InlineData("Bartholomew Longname", "Bartholomew Long")]
    public void Player_name_is_stored_clean(string given, string stored)
    {
        using var app = TestApp.Launch();
        Assert.True(RaceManager.SavePlayerName(given));
        Assert.Equal(stored, Settings.GetString(RaceManager.PlayerNameKey));
    }

    [Fact]
    public void Unlock_stores_one_under_the_track_index_and_an_empty_name_is_not_stored()
    {
        using var app = TestApp.Launch();
        RaceManager.UnlockTrack(2);
        Assert.Equal(1, Settings.GetInt("2"));
        Assert.False(RaceManager.SavePlayerName("   "));
        Assert.False(Settings.HasKey(RaceManager.PlayerNameKey));
    }
}
