/*
 * Checks that a Cars component survives being saved to and loaded from a .info file, and that bad
 * files or names do no harm. SaveData turns the car into a CarInfo that SaveCarInfo encodes to
 * binary, and LoadData reads it back onto the car. Tests work at three levels: bytes through
 * Encode and Decode, records through LoadInfo, and the car itself. They write into the app's own
 * DataDir and read failures from the captured Log.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Serialization;
using Fareway.Testing;

namespace Fareway.Game.Tests.garage;

public class CarSaveFileTests
{
    /// <summary>
    /// Shared with the fuzz tests. Name and transmission are parameters because they decide the
    /// file's name and its length; the other values are fixed, and the tests below compare against
    /// them.
    /// </summary>
    internal static Cars MakeCar(TestApp app, string name = "Taxi1", string transmission = "Automatic")
    {
        Cars? car = null;
        app.Fixture(() =>
        {
            car = new GameObject(name).AddComponent<Cars>();
            car.carName = name;
            car.carPrice = 2500;
            car.maxSpeed = 180.5f;
            car.transmissionType = transmission;
            car.brake = 3200f;
            car.RPM = 7000;
            car.totalGear = 5;
            car.fuelConsumption = 0.35f;
            car.category = "Taxi";
            car.locked = true;
            car.upgraded = false;
            car.upgradePrice = 1200;
        });
        return car!;
    }

    /// <summary>
    /// Flattens a record into a tuple, which compares by value, so one assertion covers all twelve
    /// members without relying on CarInfo's own equality.
    /// </summary>
    private static (string?, int, float, string?, float, int, int, float, string?, bool, bool, int) Values(CarInfo i) =>
        (i.carName, i.carPrice, i.maxSpeed, i.transmissionType, i.brake, i.RPM, i.totalGear, i.fuelConsumption,
         i.carCategory, i.locked, i.upgraded, i.upgradePrice);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_known_record_is_written_byte_for_byte_and_reads_back(bool nullTransmission)
    {
        using var app = TestApp.Launch();
        var car = MakeCar(app, "Taxi", "Auto");
        (car.carPrice, car.maxSpeed, car.brake, car.RPM, car.totalGear, car.fuelConsumption, car.upgradePrice) =
            (1000, 200f, 2000f, 6000, 5, 0.5f, 500);
        // The category is still "Taxi", equal to the car name, so the expected bytes hold it as a
        // back reference to the name's string object and not as a second string.
        var info = new CarInfo(car);
        // A null string takes one byte in the file, where "Auto" takes ten: record type, four-byte
        // id, length and four letters.
        if (nullTransmission) info.transmissionType = null;

        var expected = CarSaveFixture.Bytes(nullTransmission);
        // Comparing hex text makes a mismatch readable in the failure message.
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(SaveCarInfo.Encode(info)));

        // Decoding the hand-made bytes, not the encoder's output, keeps a mistake shared by both
        // directions from passing unseen.
        var back = SaveCarInfo.Decode(expected, "fixture");
        Assert.NotNull(back);
        Assert.Equal(Values(info), Values(back));
    }

    [Fact]
    public void Saving_and_loading_gives_back_all_twelve_values()
    {
        using var app = TestApp.Launch();
        var car = MakeCar(app);
        car.SaveData();
        Assert.True(Log.Contains("Car Name Taxi1", LogLevel.Info));
        Assert.True(File.Exists(Path.Combine(app.DataDir, "Taxi1.info")));

        var info = SaveCarInfo.LoadInfo("Taxi1");
        Assert.NotNull(info);
        Assert.Equal(("Taxi1", 2500, 180.5f, "Automatic", 3200f, 7000, 5, 0.35f, "Taxi", true, false, 1200), Values(info));
    }

    [Fact]
    public void Loading_overwrites_the_record_but_keeps_its_configured_category()
    {
        using var app = TestApp.Launch();
        var car = MakeCar(app);
        car.SaveData();
        // Every field changed here differs from the saved file. The load must restore all of them
        // except category, which belongs to the car's setup and stays "Racing".
        car.category = "Racing";
        (car.carPrice, car.maxSpeed, car.brake, car.locked, car.upgraded) = (1, 1f, 1f, false, true);

        car.LoadData("Taxi1");

        Assert.Equal((2500, 180.5f, 3200f, true, false, "Racing"),
            (car.carPrice, car.maxSpeed, car.brake, car.locked, car.upgraded, car.category));
    }

    [Fact]
    public void Status_reads_copy_only_the_one_flag_from_the_named_car()
    {
        using var app = TestApp.Launch();
        // CarB's flags are the opposite of the ones MakeCar gives CarA, so each status read below
        // visibly flips one flag.
        var b = MakeCar(app, "CarB");
        (b.locked, b.upgraded) = (false, true);
        b.SaveData();
        var a = MakeCar(app, "CarA");

        Assert.False(a.GetLockStatus("CarB"));
        Assert.True(a.GetUpgradeStatus("CarB"));
        // The name is still CarA: reading another car's status must not turn this car into that
        // one.
        Assert.Equal(("CarA", false, true, 2500, 180.5f), (a.carName, a.locked, a.upgraded, a.carPrice, a.maxSpeed));
    }

    [Fact]
    public void A_shorter_rewrite_and_old_bytes_after_the_message_end_still_load_the_new_values()
    {
        using var app = TestApp.Launch();
        // This transmission name has 33 characters and "Manual" has 6, so the second file comes
        // out 27 bytes shorter.
        var car = MakeCar(app, "Taxi1", "Seven speed dual clutch automatic");
        car.SaveData();
        var path = Path.Combine(app.DataDir, "Taxi1.info");
        var longer = File.ReadAllBytes(path);

        car.transmissionType = "Manual";
        car.maxSpeed = 200f;
        car.SaveData();
        var shorter = File.ReadAllBytes(path);
        Assert.True(shorter.Length < longer.Length); // replaced whole, nothing left behind
        Assert.Equal(("Manual", 200f), (SaveCarInfo.LoadInfo("Taxi1")!.transmissionType, SaveCarInfo.LoadInfo("Taxi1")!.maxSpeed));

        // A file written in place by an older writer keeps the longer message's tail after the end record.
        File.WriteAllBytes(path, [.. shorter, .. longer.AsSpan(shorter.Length)]);
        // The reader has to stop at the message-end record and ignore the 27 stale bytes behind
        // it.
        var info = SaveCarInfo.LoadInfo("Taxi1");
        Assert.Equal(("Manual", 200f), (info!.transmissionType, info.maxSpeed));
    }

    /// <summary>
    /// The first three cases are well-formed files of the wrong shape, refused without a decoding
    /// error. The last three break the format itself, and the reader logs them.
    /// </summary>
    public static TheoryData<string, bool> BadFiles => new()
    {
        // name of the case, whether it is logged as undecodable
        { "other class", false },
        { "wrong member type", false },
        { "missing member", false },
        { "truncated", true },
        { "random bytes", true },
        { "empty", true },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_car_record_yields_nothing_and_the_car_keeps_its_values(string kind, bool logged)
    {
        using var app = TestApp.Launch();
        var car = MakeCar(app);
        var good = SaveCarInfo.Encode(new CarInfo(car));
        // Starts from the real member list with sample values, so each malformed class below
        // differs from a valid one in a single respect.
        var members = SaveCarInfo.Members.Select(m => new NrbfMember(m.Name, m.Type, Sample(m.Type))).ToList();
        // Cutting nine bytes loses the end record, the four-byte upgrade price, both flags and the
        // last two letters of the category, so the data stops inside a string.
        byte[] bytes = kind switch
        {
            "other class" => NrbfWriter.WriteClass(SaveCarInfo.LibraryName, "BusInfo", members),
            "wrong member type" => NrbfWriter.WriteClass(SaveCarInfo.LibraryName, "CarInfo",
                members.Select(m => m.Name == "carPrice" ? NrbfMember.Of("carPrice", "2500") : m).ToList()),
            "missing member" => NrbfWriter.WriteClass(SaveCarInfo.LibraryName, "CarInfo", members.Take(11).ToList()),
            "truncated" => good[..(good.Length - 9)],
            "random bytes" => RandomBytes(300),
            _ => [],
        };
        File.WriteAllBytes(Path.Combine(app.DataDir, "Taxi1.info"), bytes);
        // Clears earlier messages so the log checks below see just what the two reads produce.
        Log.ClearCapture();
        // 99 differs from the 180.5 held in the encoded record, so an accidental load would show.
        car.maxSpeed = 99f;

        Assert.Null(SaveCarInfo.LoadInfo("Taxi1"));
        car.LoadData("Taxi1");

        Assert.Equal(99f, car.maxSpeed);
        Assert.Equal(logged, Log.Contains("could not be decoded", LogLevel.Error));
        Assert.False(Log.Contains("Save File not found"));
    }

    [Fact]
    public void A_missing_file_logs_the_error_and_the_car_keeps_its_values()
    {
        using var app = TestApp.Launch();
        var car = MakeCar(app);

        Assert.Null(SaveCarInfo.LoadInfo("NoSuchCar"));
        Assert.True(Log.Contains("Save File not found", LogLevel.Error));
        car.LoadData("NoSuchCar");
        // With no file to read, the status call answers with the car's current flag, which MakeCar
        // set to true.
        Assert.True(car.GetLockStatus("NoSuchCar"));
        Assert.Equal((2500, true), (car.carPrice, car.locked));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("sub/dir")]
    [InlineData("")]
    public void A_car_name_that_is_not_a_plain_file_name_writes_nothing(string name)
    {
        using var app = TestApp.Launch();
        var car = MakeCar(app);
        car.carName = name;
        car.SaveData();
        // Searches subfolders as well, because "sub/dir" would land below DataDir; the next check
        // covers "../outside", which would land beside it.
        Assert.Empty(Directory.GetFiles(app.DataDir, "*.info", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(app.DataDir)!, "outside.info")));
        Assert.True(Log.Contains("cannot name a save file", LogLevel.Error));
    }

    /// <summary>
    /// Gives a value of the right type for each member; the default arm serves the Boolean members.
    /// </summary>
    private static object? Sample(NrbfMemberType t) => t switch
    {
        NrbfMemberType.String => "x",
        NrbfMemberType.Int32 => 1,
        NrbfMemberType.Single => 1f,
        _ => true,
    };

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // A fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(b);
        return b;
    }
}
