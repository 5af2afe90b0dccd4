/*
 * Guards the static fields through which game components signal each other, and the way they
 * return to their start values. Statics outlive a TestApp within one test process, so without a
 * reset one run would leak into the next. The tests find fields by reflection, change them, and
 * compare them after SharedFlags.ResetAll or after a restart. The last test pins the format of the
 * stored level keys.
 */
using System.Reflection;
using Fareway.Testing;

namespace Fareway.Game.Tests.state;

public class SharedFlagsTests
{
    // Every class-level flag the game's components signal each other through, by its exact name.
    public static TheoryData<string, string> Flags => new()
    {
        { "GUIManager", "Instance" }, { "GUIManager", "carIndex" }, { "GUIManager", "isStop" },
        { "GUIManager", "timerFailed" }, { "GUIManager", "lowFuelFail" }, { "GUIManager", "carDamageFails" },
        { "GUIManager", "pickUpPassenger" }, { "GUIManager", "requestForFuelStation" },
        { "GUIManager", "requestForCarRepair" }, { "GUIManager", "panelContinueCheck" },
        { "PickUpStand", "reached" }, { "PickUpStand", "timeBreak" }, { "Movement", "enter" },
        { "DropStand", "reached" }, { "DropStand", "completed" }, { "DropStand", "done" },
        { "FailedScript", "warning" }, { "FailedScript", "onfail" },
        { "VideoRewardOnClick", "timeRevive" }, { "VideoRewardOnClick", "fuelRevive" },
        { "VideoRewardOnClick", "carCrashRevive" },
        { "AdController", "IsRepairOnTime" }, { "AdController", "IsRepairOnFuel" }, { "AdController", "IsRepairOnCrash" },
        { "AdController", "Instance" }, { "LevelManager", "levelNumber" }, { "LevelManager", "Instance" },
        { "MainMenu", "globalSound" }, { "MainMenu", "OnBus" }, { "MainMenu", "cars" },
        { "CarSelect", "Instance" }, { "CarSelect", "currentID" }, { "CarSelect", "categoryID" },
        { "CarSelect", "carCategory" }, { "CarSelect", "carsInfo" }, { "CarSelection", "currentIndex" },
        { "RacingLevelManager", "trackIndex" }, { "CoinPlayerPref", "coins" }, { "ScoreCounter", "Instance" },
        { "CarRepair", "Instance" }, { "LevelsData", "instance" }, { "AudioManager", "instance" },
    };

    /// <summary>
    /// Looks only for public static fields in the Fareway.Game namespace, so renaming a flag,
    /// hiding it or turning it into a property fails with a message that names it.
    /// </summary>
    private static FieldInfo Field(string type, string name)
    {
        var t = typeof(SharedFlags).Assembly.GetType("Fareway.Game." + type)
                ?? throw new Xunit.Sdk.XunitException($"no class {type}");
        return t.GetField(name, BindingFlags.Public | BindingFlags.Static)
               ?? throw new Xunit.Sdk.XunitException($"no class-level {type}.{name}");
    }

    [Theory]
    [MemberData(nameof(Flags))]
    public void Each_flag_returns_to_its_app_start_value(string type, string name)
    {
        var f = Field(type, name);
        Assert.Contains(f, SharedFlags.Fields);
        // The expected start is the type's default, with globalSound as the one exception. A bool
        // is flipped and an int becomes 17, so globalSound goes true, false, true and carIndex 0,
        // 17, 0. Fields of other types than bool, int and string are not altered first; for them
        // the test only checks the value after the reset.
        object? start = name == "globalSound" ? true : f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null;
        object? changed = f.FieldType == typeof(bool) ? !(bool)(start ?? false)
            : f.FieldType == typeof(int) ? 17
            : f.FieldType == typeof(string) ? "x"
            : null;
        if (changed != null) f.SetValue(null, changed);
        SharedFlags.ResetAll();
        Assert.Equal(start, f.GetValue(null));
    }

    [Fact]
    public void A_launch_resets_flags_and_global_sound_starts_true()
    {
        using var app = TestApp.Launch();
        MainMenu.globalSound = false;
        LevelManager.levelNumber = 7;
        GUIManager.timerFailed = true;
        // Changing the field alone stores nothing, so the restart has no saved balance to bring
        // back.
        CoinPlayerPref.coins = 500;
        using var again = app.Restart();
        Assert.True(MainMenu.globalSound);
        Assert.Equal(0, LevelManager.levelNumber);
        Assert.False(GUIManager.timerFailed);
        Assert.Equal(0, CoinPlayerPref.coins);
    }

    [Fact]
    public void Only_the_game_s_own_fields_count_as_flags()
    {
        Assert.All(SharedFlags.Fields, f =>
        {
            // C# gives the hidden classes behind lambdas names containing '<'; their static caches
            // are not game state and must stay out of the reset.
            Assert.DoesNotContain('<', f.DeclaringType!.FullName!);
            Assert.False(f.IsInitOnly);
        });
    }

    /// <summary>
    /// These strings are the keys of saved progress, so a separator or zero padding would leave
    /// existing marks unread.
    /// </summary>
    [Theory]
    [InlineData(7, "level7")]
    [InlineData(20, "level20")]
    public void Built_keys_append_the_number_with_no_separator(int level, string key) =>
        Assert.Equal(key, StoredKeys.LevelMark(level));
}
