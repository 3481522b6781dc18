using Trekka.Engine;
using Trekka.Engine.Platform;

namespace Trekka;

/// <summary>
/// Owns the game's subfolders of the persistent data folder: creates them when it wakes, and keeps the
/// saved-car folder "Rovan", which is emptied on quit and whenever the car list is built.
/// </summary>
public sealed class AppFilesManager : Behaviour
{
    public const string CarsFolder = "Rovan";

    public static AppFilesManager? instance;

    string _dataPath = "";
    readonly string[] _folders = { CarsFolder };

    protected override void OnWake()
    {
        instance = this;
        Entity.Keep(Entity);
        _dataPath = DataFolders.Persistent;
        foreach (string folder in _folders)
        {
            string path = GetFolderPath(folder);
            MakeFolder(path);
        }
    }

    /// <summary>Makes a folder of the game's files when it is missing; in a read-only data folder nothing is
    /// made (the game said so at start), and a folder that cannot be made is logged, not thrown.</summary>
    static void MakeFolder(string path)
    {
        if (Directory.Exists(path) || DataFolders.IsReadOnly) return;
        try { Directory.CreateDirectory(path); }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"AppFilesManager: the folder {path} could not be made: {error.Message}");
        }
    }

    public string GetFolderPath(string folder) => Path.Combine(_dataPath, folder);

    public void SaveCar(CarModel carModel) => Binary.SerializeCar(carModel, GetFolderPath(CarsFolder));

    /// <summary>The saved car of that key, or null when it has no file.</summary>
    public CarModel? GetCar(string carKey)
    {
        string folder = GetFolderPath(CarsFolder);
        return File.Exists(Path.Combine(folder, carKey + Binary.Extension)) ? Binary.DeSerializeCar(carKey, folder) : null;
    }

    /// <summary>Deletes the files that lie directly in "Rovan"; subfolders stay. A folder removed while the
    /// game runs is made again, empty. A file that cannot be deleted is logged and left.</summary>
    public void DeleteSavedCars()
    {
        string folder = GetFolderPath(CarsFolder);
        if (!Directory.Exists(folder))
        {
            MakeFolder(folder);
            return;
        }
        foreach (string file in Directory.GetFiles(folder))
        {
            try { File.Delete(file); }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"AppFilesManager: {file} could not be deleted: {error.Message}");
            }
        }
    }
}
