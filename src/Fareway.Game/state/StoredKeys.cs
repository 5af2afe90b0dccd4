namespace Fareway.Game;

/// <summary>Every key the game stores. Keys built at run time append a number or a track name with no separator.</summary>
public static class StoredKeys
{
    public const string FirstRun = "FirstRun";
    public const int FirstRunDone = 3;
    public const string ChosenColor = "ChosenColor";
    public const string ControllerType = "ControllerType";
    public const string CurrentCar = "CurrentCar";
    public const string CurrentCategory = "CurrentCategory";
    public const string CarIndex = "CarIndex";
    public const string BusNo = "BusNo";
    public const string CarNo = "CarNo";
    public const string Unlock = "unlock";
    public const string Coins = "Coins";
    public const string RateUsDone = "RateUsDone";
    public const string Level = "level";
    public const int LevelCompleteMark = 3;
    public const string Mode = "Mode";
    public const string PassengerMode = "PassengerMode";
    public const string RaceType = "RaceType";
    public const string AiDifficulty = "AiDifficulty";
    public const string Opponents = "Opponents";
    public const string Laps = "Laps";
    public const string PlayerName = "PlayerName";
    public const string BestTime = "BestTime";
    /// <summary>Frames a second the game holds to (a desktop setting of ours).</summary>
    public const string TargetFrameRate = "TargetFrameRate";

    /// <summary>Default paints of cars 0 to 9 written on the first run.</summary>
    public static readonly int[] DefaultColors = [0, 1, 0, 2, 1, 1, 0, 3, 3, 0];

    public static string ChosenColorOf(int car) => ChosenColor + car;
    public static string LevelMark(int level) => Level + level;
    public static string UnlockOf(int n) => Unlock + n;
    public static string BestTimeOf(string track) => BestTime + track;
    public static string TrackUnlock(int track) => track.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
