using System.Collections;
using System.Reflection;
using Trekka.Engine;
using Trekka.Engine.Content;
using Trekka.Engine.Rendering;

namespace Trekka;

/// <summary>
/// Loads the templates that scenes build themselves from (cars, the driver, stickers, upgrade parts, a
/// track's finish and background) by their resource paths, stamps the keys the game needs into them, and
/// logs a missing one. Its component releases the assets nothing uses after every switch through the
/// loading overlay.
/// </summary>
public sealed class ResourcesManager : Behaviour
{
    public const string CarsFolder = "Rovan";
    public const string StickersFolder = "Stickers";
    public const string UpgradesFolder = "Upgrades";
    public const string HeroFolder = "Hero";
    public const string TracksFolder = "Tracks";
    public const string WheelsFolder = "Wheels";

    protected override void OnStart() => ScenesManager.onloadingDone += UnloadUnusedAssets;

    protected override void OnDisabled() => ScenesManager.onloadingDone -= UnloadUnusedAssets;

    protected override void OnDestroyed() => ScenesManager.onloadingDone -= UnloadUnusedAssets;

    static string Garage => Singleton<UserPreferences>.Instance.GarageName.ToString();

    public static Entity? LoadPrefabFromResources(string path, string key)
    {
        var template = Resources.Load<Entity>(path + "/" + key);
        if (template == null) Log.Error($"Can't find prefab with key={key} in Resources/{path} folder");
        return template;
    }

    public static Entity[]? LoadPrefabsFromResources(string path)
    {
        var all = Resources.LoadAll<Entity>(path);
        if (all.Length > 0) return all;
        Log.Error($"Can't find any prefabs in Resources/{path} folder");
        return null;
    }

    public static Sprite? LoadSpriteFromResources(string path, string key)
    {
        var sprite = Resources.Load<Sprite>(path + "/" + key);
        if (sprite == null) Log.Error($"Can't find sprite with key={key} in Resources/{path} folder");
        return sprite;
    }

    public static Entity? GetCarPrefab(string key)
    {
        var car = LoadPrefabFromResources(CarsFolder + "/" + QualitySetter.quality + "/" + Garage, key);
        if (car != null) Stamp(car, "CarView", "carKey", key);
        return car;
    }

    public static Entity? GetHeroPrefab() => LoadPrefabFromResources(HeroFolder + "/" + Garage, "HeroCar");

    public static Entity? GetStickerPrefab(string type, string key)
    {
        var sticker = LoadPrefabFromResources(StickersFolder + "/" + type, key);
        if (sticker != null)
        {
            Stamp(sticker, "DragableSticker", "key", key);
            Stamp(sticker, "DragableSticker", "type", type);
        }
        return sticker;
    }

    public static Entity? GetUpgradePrefab(string type, string key)
    {
        var upgrade = LoadPrefabFromResources(UpgradesFolder + "/" + type, key);
        if (upgrade != null)
        {
            Stamp(upgrade, "DragableUpgrade", "key", key);
            Stamp(upgrade, "DragableUpgrade", "type", type);
        }
        return upgrade;
    }

    public static Entity? GetTrackBackground(string trackName) => LoadPrefabsFromResources(TracksFolder + "/" + trackName + "/Background")?[0];

    public static Entity? GetTrackFinish(string trackName) => LoadPrefabsFromResources(TracksFolder + "/" + trackName + "/TrackFinish")?[0];

    public static Entity[]? GetCarPrefabs()
    {
        var cars = LoadPrefabsFromResources(CarsFolder + "/" + Garage);
        if (cars != null) foreach (var car in cars) Stamp(car, "CarView", "carKey", car.Name);
        return cars;
    }

    public static Entity[]? GetTrackPieces() => LoadPrefabsFromResources(TracksFolder + "/TrackPieces");

    public static Entity? GetWheelPrefab(string sceneName, string wheelKey) => LoadPrefabFromResources(WheelsFolder + "/" + sceneName, wheelKey);

    /// <summary>Loads "Tracks/TrackPieces/Track" + index in the background and hands it (or null) on.</summary>
    public static IEnumerator GetTrackPieceAsync(int index, Action<Entity?>? onComplete)
    {
        var load = Resources.LoadAsync<Entity>(TracksFolder + "/TrackPieces/Track" + index);
        while (!load.IsDone) yield return Wait.EndOfFrame;
        onComplete?.Invoke(load.Asset);
    }

    /// <summary>Loads pieces 1 to 10 one after the other; a missing one leaves its place empty.</summary>
    public static IEnumerator GetTrackPiecesAsync(Action<Entity?[]>? onComplete)
    {
        var pieces = new Entity?[10];
        for (int i = 1; i <= 10; i++)
        {
            var load = Resources.LoadAsync<Entity>(TracksFolder + "/TrackPieces/Track" + i);
            while (!load.IsDone) yield return Wait.EndOfFrame;
            pieces[i - 1] = load.Asset;
        }
        onComplete?.Invoke(pieces);
    }

    public static void UnloadUnusedAssets() => Resources.ReleaseUnused();

    /// <summary>Sets a key on the named component of a template's root, so that every copy made from it
    /// carries the key. The parts are found by their type names, so this loader stands apart from them.</summary>
    static void Stamp(Entity template, string componentType, string member, string value)
    {
        foreach (var component in template.Components)
        {
            var type = component.GetType();
            if (type.Name != componentType) continue;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            if (type.GetField(member, flags) is { } field && field.FieldType == typeof(string)) field.SetValue(component, value);
            else if (type.GetProperty(member, flags) is { CanWrite: true } property && property.PropertyType == typeof(string)) property.SetValue(component, value);
            return;
        }
    }
}
