using Fareway.Engine;
using Fareway.Packages.Serialization;

namespace Fareway.Game;

/// <summary>Writes and reads the per-car save files "&lt;carName&gt;.info" in the data folder.</summary>
public static class SaveCarInfo
{
    /// <summary>The class's library as recorded in every save file; reader and writer agree on it.</summary>
    public const string LibraryName = "Fareway.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string ClassName = "CarInfo";
    public const string Extension = ".info";

    /// <summary>The members of a save file, in the order they are written.</summary>
    internal static readonly (string Name, NrbfMemberType Type)[] Members =
    [
        ("carName", NrbfMemberType.String),
        ("carPrice", NrbfMemberType.Int32),
        ("maxSpeed", NrbfMemberType.Single),
        ("transmissionType", NrbfMemberType.String),
        ("brake", NrbfMemberType.Single),
        ("RPM", NrbfMemberType.Int32),
        ("totalGear", NrbfMemberType.Int32),
        ("fuelConsumption", NrbfMemberType.Single),
        ("carCategory", NrbfMemberType.String),
        ("locked", NrbfMemberType.Boolean),
        ("upgraded", NrbfMemberType.Boolean),
        ("upgradePrice", NrbfMemberType.Int32),
    ];

    public static void SaveInfo(Cars cars)
    {
        ArgumentNullException.ThrowIfNull(cars);
        Log.Info("Car Name " + cars.carName);
        var path = PathFor(cars.carName);
        if (path == null) return;
        try
        {
            // Replaced whole, so a crash mid-save keeps the previous file intact.
            AtomicFile.WriteAllBytes(path, Encode(new CarInfo(cars)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Car save file {Path.GetFileName(path)} could not be written: {e.Message}");
        }
    }

    /// <summary>
    /// Writes the record's configured values as its save file unless a readable one is there already; an
    /// unreadable one is kept aside first.
    /// </summary>
    public static void SaveUnlessReadable(Cars cars)
    {
        var path = PathFor(cars.carName);
        if (path == null) return;
        if (File.Exists(path))
        {
            if (LoadInfo(cars.carName) != null)
            {
                Log.Info($"Car save file {Path.GetFileName(path)} is kept");
                return;
            }
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            try
            {
                File.Move(path, aside, overwrite: true);
                Log.Error($"Car save file {Path.GetFileName(path)} is not readable; kept it as {Path.GetFileName(aside)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Car save file {Path.GetFileName(path)} is not readable and could not be kept aside ({e.Message}); left as it is");
                return;
            }
        }
        SaveInfo(cars);
    }

    /// <summary>Whether the named car has a save file, readable or not; nothing is logged.</summary>
    public static bool Exists(string carName)
    {
        var path = PathFor(carName);
        return path != null && File.Exists(path);
    }

    /// <summary>The stored record of the named car, or null when it has no readable save file.</summary>
    public static CarInfo? LoadInfo(string carName)
    {
        var path = PathFor(carName);
        if (path == null) return null;
        if (!File.Exists(path))
        {
            Log.Error("Save File not found");
            return null;
        }
        byte[] data;
        try
        {
            data = ReadPrefix(path, NrbfReader.MaxMessageBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Car save file {Path.GetFileName(path)} could not be read: {e.Message}");
            return null;
        }
        return Decode(data, Path.GetFileName(path));
    }

    /// <summary>The save file's bytes for a record.</summary>
    internal static byte[] Encode(CarInfo info) => NrbfWriter.WriteClass(LibraryName, ClassName,
    [
        NrbfMember.Of("carName", info.carName),
        NrbfMember.Of("carPrice", info.carPrice),
        NrbfMember.Of("maxSpeed", info.maxSpeed),
        NrbfMember.Of("transmissionType", info.transmissionType),
        NrbfMember.Of("brake", info.brake),
        NrbfMember.Of("RPM", info.RPM),
        NrbfMember.Of("totalGear", info.totalGear),
        NrbfMember.Of("fuelConsumption", info.fuelConsumption),
        NrbfMember.Of("carCategory", info.carCategory),
        NrbfMember.Of("locked", info.locked),
        NrbfMember.Of("upgraded", info.upgraded),
        NrbfMember.Of("upgradePrice", info.upgradePrice),
    ]);

    /// <summary>The record in a save file's bytes, or null; undecodable data is logged, another class is not.</summary>
    internal static CarInfo? Decode(ReadOnlyMemory<byte> data, string fileName)
    {
        var outcome = NrbfReader.TryReadClass(data, ClassName, Members, out var v, out var error);
        if (outcome == NrbfReader.Outcome.Undecodable)
        {
            Log.Error($"Car save file {fileName} could not be decoded ({error}); the car keeps its configured values");
            return null;
        }
        if (outcome != NrbfReader.Outcome.Read) return null;
        var info = CarInfo.Blank();
        info.carName = (string?)v[0];
        info.carPrice = (int)v[1]!;
        info.maxSpeed = (float)v[2]!;
        info.transmissionType = (string?)v[3];
        info.brake = (float)v[4]!;
        info.RPM = (int)v[5]!;
        info.totalGear = (int)v[6]!;
        info.fuelConsumption = (float)v[7]!;
        info.carCategory = (string?)v[8];
        info.locked = (bool)v[9]!;
        info.upgraded = (bool)v[10]!;
        info.upgradePrice = (int)v[11]!;
        return info;
    }

    /// <summary>
    /// The data-folder path of a car's file; null (and logged) for a name that would leave the folder or
    /// is not a plain file name.
    /// </summary>
    internal static string? PathFor(string? carName)
    {
        if (string.IsNullOrEmpty(carName) || carName is "." or ".." || carName.IndexOfAny(BadNameChars) >= 0
            || carName.Any(char.IsControl))
        {
            Log.Error($"Car name \"{carName}\" cannot name a save file");
            return null;
        }
        return DataFolder.Path + "/" + carName + Extension;
    }

    private static readonly char[] BadNameChars = ['/', '\\', ':', '*', '?', '"', '<', '>', '|'];

    // Files beyond the cap are not save files; reading stops there instead of loading them whole.
    private static byte[] ReadPrefix(string path, int max)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        int len = (int)Math.Min(fs.Length, max);
        var buf = new byte[len];
        fs.ReadExactly(buf);
        return buf;
    }
}
