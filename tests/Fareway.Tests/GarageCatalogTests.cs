/*
 * Checks the car catalog in four ways: as a static table, as the files a first launch writes, as
 * prefabs that build into cars, and as the car a level picks from the stored choice. The catalog
 * index ties these together, since names, categories, prices and templates are looked up by it.
 * The tests that need a running game launch their own TestApp and step it a few frames before
 * reading results. The table test reads CarCatalog alone and needs no app.
 */
using Fareway.Engine;
using Fareway.Game;
using Fareway.Packages.Vehicles;
using Fareway.Scenes;
using Fareway.Scenes.Garage;
using Fareway.Testing;

namespace Fareway.Tests;

/// <summary>The fifteen cars: their records, their save files on the first run, their templates.</summary>
public sealed class GarageCatalogTests
{
    [Fact]
    public void First_run_writes_all_fifteen_car_files_with_factory_values_and_a_relaunch_changes_none()
    {
        // Declared without using because the restart below assigns a new app to the variable; the
        // finally block disposes whichever one is current.
        var app = TestApp.LaunchScene(GameScenes.MainMenu);
        try
        {
            app.Step(3);
            var written = new Dictionary<string, (byte[] Bytes, DateTime Time)>();
            for (int k = 0; k < CarCatalog.Count; k++)
            {
                var name = CarCatalog.NameOf(k);
                var path = Path.Combine(app.DataDir, name + ".info");
                Assert.True(File.Exists(path), name);
                var info = SaveCarInfo.LoadInfo(name)!;
                var design = CarCatalog.All[k];
                // Only car 0 starts unlocked, so the expected locked flag is k != 0, and no car
                // starts upgraded.
                Assert.Equal((design.Name, design.Category, design.Price, design.UpgradePrice, k != 0, false),
                    (info.carName, info.carCategory, info.carPrice, info.upgradePrice, info.locked, info.upgraded));
                // The write time is kept beside the bytes because a relaunch that rewrote
                // identical content would pass a comparison of bytes alone.
                written[path] = (File.ReadAllBytes(path), File.GetLastWriteTimeUtc(path));
            }

            app = app.Restart();
            app.LoadScene(GameScenes.MainMenu);
            app.Step(3);
            foreach (var (path, before) in written)
            {
                Assert.Equal(before.Bytes, File.ReadAllBytes(path));
                Assert.Equal(before.Time, File.GetLastWriteTimeUtc(path));
            }
        }
        finally { app.Dispose(); }
    }

    [Fact]
    public void The_catalog_is_three_blocks_of_five_priced_for_the_fares()
    {
        Assert.Equal(15, CarCatalog.All.Length);
        Assert.Equal(15, CarCatalog.All.Select(c => c.Name).Distinct().Count());
        Assert.Equal(15, CarCatalog.All.Select(c => c.Style).Distinct().Count());
        string[] blocks = [CarCatalog.TaxiCategory, CarCatalog.RacingCategory, CarCatalog.ParadoCategory];
        // Integer division maps an index to its block: 4 / 5 is 0 (taxi), 7 / 5 is 1 (racing), 14
        // / 5 is 2 (Parado).
        for (int k = 0; k < 15; k++) Assert.Equal(blocks[k / 5], CarCatalog.All[k].Category);
        Assert.Equal(0, CarCatalog.All[0].Price);
        // Every other car costs at least a couple of fares; the dearest is a goal of dozens of rides.
        Assert.All(CarCatalog.All.Skip(1), c => Assert.InRange(c.Price, 2 * 1499, 60 * 1100));
        Assert.True(CarCatalog.All.Max(c => c.Price) >= 40 * 1100);
        // The upgrade's +20 never takes a car past the speed gauge.
        Assert.All(CarCatalog.All, c => Assert.InRange(c.MaxSpeed + 20, 100, 300));
        Assert.All(CarCatalog.All, c => Assert.InRange(c.Fuel, 0.1f, 1f));
    }

    [Fact]
    public void Every_car_has_a_template_that_builds_a_drivable_car_with_its_record_and_paints()
    {
        using var app = TestApp.Launch();
        app.Fixture(() =>
        {
            for (int k = 0; k < CarCatalog.Count; k++)
            {
                var prefab = Resources.Prefab(CarCatalog.TemplateFolder + CarCatalog.NameOf(k));
                Assert.NotNull(prefab);
                Component.Instantiate(prefab!, new System.Numerics.Vector3(k * 10, 0, 0), System.Numerics.Quaternion.Identity);
            }
        });
        app.Step(2);
        for (int k = 0; k < CarCatalog.Count; k++)
        {
            var car = app.Find(CarCatalog.NameOf(k));
            Assert.NotNull(car.GetComponent<VehicleController>());
            Assert.Equal(CarCatalog.NameOf(k), car.GetRequired<Cars>().carName);
            // Cars below PaintableCount carry five paint textures, the rest a single one.
            Assert.Equal(k < CarCatalog.PaintableCount ? 5 : 1, car.GetRequired<VehicleGraphic>().textures.Length);
        }
    }

    /// <summary>
    /// Both stored indices lie outside the taxi block 0 to 4, so the level has to settle on a taxi
    /// by itself.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(12)]
    public void A_racing_or_parado_car_drives_one_taxi_in_the_real_level_and_shows_only_that_one(int stored)
    {
        using var app = TestApp.Launch();
        Settings.SetInt("CurrentCar", stored);
        app.LoadScene(GameScenes.TaxiLevel);
        app.Step(3);
        var shown = Enumerable.Range(0, 5).Where(k => app.Find(CarCatalog.NameOf(k)).ActiveInHierarchy).ToArray();
        // Comparing whole arrays proves two things at once: exactly one taxi is active, and it is
        // the one carIndex names.
        Assert.Equal([GUIManager.carIndex], shown);
    }
}
