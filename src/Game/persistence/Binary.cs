namespace Trekka;

/// <summary>
/// Car files: one <see cref="CarModel"/> as a <see cref="BinMsg"/> table of its fields, the upgrades a list
/// of tables. Reading builds only a car record and its upgrades, whatever the file names.
/// </summary>
public static class Binary
{
    public const string Extension = ".vantrycar";

    /// <summary>The file of a car key; a key that is not a plain file name (a path, "..") is refused.</summary>
    static string FileOf(string carKey, string folder)
    {
        if (string.IsNullOrEmpty(carKey) || carKey.Contains("..") || carKey.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0
            || carKey.Contains('/') || carKey.Contains('\\'))
            throw new ArgumentException($"\"{carKey}\" is not a car key", nameof(carKey));
        return Path.Combine(folder, carKey + Extension);
    }

    public static void SerializeCar(CarModel car, string path)
    {
        var upgrades = car.upgrades.Select(u => (object?)new Dictionary<string, object?>
        {
            ["key"] = u.key, ["type"] = u.type, ["x"] = u.position.x, ["y"] = u.position.y, ["z"] = u.position.z,
        }).ToList();
        var table = new Dictionary<string, object?>
        {
            ["key"] = car.key,
            ["mainTextureRawData"] = car.mainTextureRawData,
            ["firstLoadTextureRawData"] = car.firstLoadTextureRawData,
            ["frontWheelKey"] = car.frontWheelKey,
            ["middleFrontWheelKey"] = car.middleFrontWheelKey,
            ["middleRearWheelKey"] = car.middleRearWheelKey,
            ["rearWheelKey"] = car.rearWheelKey,
            ["upgrades"] = upgrades,
        };
        Engine.Platform.SafeFile.WriteAllBytes(FileOf(car.key, path), BinMsg.Encode(table));
    }

    /// <summary>The car of that key; a missing or damaged file fails (FileNotFoundException, CodecException).</summary>
    public static CarModel DeSerializeCar(string carKey, string path)
    {
        string file = FileOf(carKey, path);
        var table = BinMsg.Decode(File.ReadAllBytes(file)) as IDictionary<object, object?>
            ?? throw new CodecException("car file", 0, $"{file} does not hold a car");
        string Text(string name) => table.TryGetValue(name, out var v) && v is string s ? s : "";
        byte[] Bytes(string name) => table.TryGetValue(name, out var v) && v is byte[] b ? b : Array.Empty<byte>();
        float Number(IDictionary<object, object?> t, string name) => t.TryGetValue(name, out var v) && v is float f ? f : 0;
        var car = new CarModel
        {
            key = Text("key"),
            mainTextureRawData = Bytes("mainTextureRawData"),
            firstLoadTextureRawData = Bytes("firstLoadTextureRawData"),
            frontWheelKey = Text("frontWheelKey"),
            middleFrontWheelKey = Text("middleFrontWheelKey"),
            middleRearWheelKey = Text("middleRearWheelKey"),
            rearWheelKey = Text("rearWheelKey"),
        };
        if (table.TryGetValue("upgrades", out var list) && list is List<object?> items)
        {
            foreach (var item in items.OfType<IDictionary<object, object?>>())
            {
                string key = item.TryGetValue("key", out var k) && k is string ks ? ks : "";
                string type = item.TryGetValue("type", out var t) && t is string ts ? ts : "";
                car.upgrades.Add(new UpgradeModel(key, type, new CustomVector3(Number(item, "x"), Number(item, "y"), Number(item, "z"))));
            }
        }
        return car;
    }
}
