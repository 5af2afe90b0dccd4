using Fareway.Engine;
using Fareway.Game;
using Fareway.Testing;

namespace Fareway.Game.Tests.garage;

public class CarSaveFuzzTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private const int Cases = 12_000;
    /// <summary>No single damaged file may make the reader allocate more than this.</summary>
    private const long MaxBytesPerRead = 4 * 1024 * 1024;

    [Fact]
    public void Damaged_car_files_never_escape_an_exception_nor_blow_up_memory()
    {
        using var app = TestApp.Launch();
        var car = CarSaveFileTests.MakeCar(app, "Taxi1", "Automatic");
        var good = SaveCarInfo.Encode(new CarInfo(car));
        var m = new Mutator(2024);
        int read = 0;
        long worst = 0;
        for (int i = 0; i < Cases; i++)
        {
            var bad = m.Mutate(good);
            long before = GC.GetAllocatedBytesForCurrentThread();
            var info = SaveCarInfo.Decode(bad, "fuzz.info");
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
            if (info != null) read++;
            if (i % 1000 == 0) Log.ClearCapture();
        }
        Assert.InRange(worst, 0, MaxBytesPerRead);
        Assert.InRange(read, 1, Cases - 1); // some damage (a flipped value bit) still reads; most does not

        // Through the file system too, with the car keeping its values whenever the file is refused.
        var path = Path.Combine(app.DataDir, "Taxi1.info");
        for (int i = 0; i < 200; i++)
        {
            var bad = m.Mutate(good);
            File.WriteAllBytes(path, bad);
            car.carPrice = -1;
            car.LoadData("Taxi1");
            var expected = SaveCarInfo.Decode(bad, "fuzz.info")?.carPrice ?? -1;
            Assert.Equal(expected, car.carPrice);
        }
        output.WriteLine($"car files: {Cases} damaged, {read} still read, worst allocation {worst} bytes");
    }
}
