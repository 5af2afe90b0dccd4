using Fareway.Game;

namespace Fareway.Scenes;

/// <summary>The built-in level-progress document: the passenger mode with one entry per level, only level 1 open.</summary>
public static class BuiltInLevels
{
    public const int LevelCount = 20;

    public static string Text()
    {
        var passenger = new Mode { modeName = StoredKeys.PassengerMode };
        for (int j = 0; j < LevelCount; j++) passenger.levels.Add(new Levels(j + 1, isLocked: j != 0));
        return LevelsData.Serialize(new ModeList { mode = { passenger } });
    }
}
