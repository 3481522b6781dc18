/*
 * Checks how the manager of saved cars treats its folder: making it on waking, emptying it, and
 * writing and reading cars by key. Each test calls Wake, works on the Rovan folder under the
 * scope's persistent path and then looks at the files or the car read back. xUnit builds a new
 * instance for each test, so each has its own scope and host.
 */
using Trekka.Engine;
using Trekka.Engine.Hosting;

namespace Trekka.Game.Tests;

[Collection(DataFolderCollection.Name)]
public sealed class AppFilesManagerTests : IDisposable
{
    /// <summary>
    /// Initializers run in the order written, so the data folder is set up before the host.
    /// </summary>
    readonly DataFolderScope folder = new();
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        folder.Dispose();
        // The instance is static and would otherwise carry this test's manager into the next one.
        AppFilesManager.instance = null;
    }

    string Cars => Path.Combine(folder.Persistent, "Rovan");

    AppFilesManager Wake() => new Entity("files").AddComponent<AppFilesManager>();

    [Fact]
    public void Waking_creates_the_empty_car_folder_and_a_second_manager_takes_over()
    {
        var first = Wake();
        Assert.True(Directory.Exists(Cars));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Cars));
        // With the folder gone, only the second manager can have made the one found below.
        Directory.Delete(Cars);
        var second = Wake();
        Assert.Same(second, AppFilesManager.instance);
        Assert.NotSame(first, second);
        Assert.True(Directory.Exists(Cars));
    }

    [Fact]
    public void Deleting_saved_cars_removes_the_files_and_leaves_subfolders()
    {
        var files = Wake();
        File.WriteAllText(Path.Combine(Cars, "19_GreenJeep.vantrycar"), "x");
        File.WriteAllText(Path.Combine(Cars, "02_Bus.vantrycar"), "y");
        Directory.CreateDirectory(Path.Combine(Cars, "keep"));
        File.WriteAllText(Path.Combine(Cars, "keep", "inner.txt"), "z");
        files.DeleteSavedCars();
        Assert.Equal(new[] { "keep" }, Directory.EnumerateFileSystemEntries(Cars).Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(Cars, "keep", "inner.txt")));
        // Run again with no car files left, then with no folder at all: neither call may throw,
        // and the last must bring the folder back.
        files.DeleteSavedCars();
        Directory.Delete(Cars, true);
        files.DeleteSavedCars();
        Assert.True(Directory.Exists(Cars));
    }

    [Fact]
    public void A_saved_car_reads_back_equal_in_every_field()
    {
        var files = Wake();
        // The values cover edges: bytes 0 and 255, an empty wheel key and a negative coordinate.
        var car = new CarModel
        {
            key = "19_GreenJeep",
            mainTextureRawData = new byte[] { 1, 2, 3, 0, 255 },
            firstLoadTextureRawData = new byte[] { 9, 8 },
            frontWheelKey = "w1", middleFrontWheelKey = "", middleRearWheelKey = "w3", rearWheelKey = "w4",
            upgrades = { new UpgradeModel("u1", "Roof", new CustomVector3(1.5f, -2, 0)), new UpgradeModel("u2", "Back", new CustomVector3(0, 3, 0)) },
        };
        files.SaveCar(car);
        var back = files.GetCar("19_GreenJeep")!;
        Assert.Equal(
            (car.key, car.frontWheelKey, car.middleFrontWheelKey, car.middleRearWheelKey, car.rearWheelKey),
            (back.key, back.frontWheelKey, back.middleFrontWheelKey, back.middleRearWheelKey, back.rearWheelKey));
        Assert.Equal(car.mainTextureRawData, back.mainTextureRawData);
        Assert.Equal(car.firstLoadTextureRawData, back.firstLoadTextureRawData);
        Assert.Equal(car.upgrades, back.upgrades);
    }

    [Fact]
    public void A_car_without_a_file_is_null_and_nothing_is_created()
    {
        var files = Wake();
        Assert.Null(files.GetCar("07_Nothing"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Cars));
    }

    [Fact]
    public void A_car_key_that_is_a_path_is_refused()
    {
        var files = Wake();
        // From inside the car folder, ../escape leads one level up, so the check below looks
        // directly under the persistent path.
        Assert.Throws<ArgumentException>(() => files.SaveCar(new CarModel { key = "../escape" }));
        Assert.False(File.Exists(Path.Combine(folder.Persistent, "escape.vantrycar")));
    }
}
