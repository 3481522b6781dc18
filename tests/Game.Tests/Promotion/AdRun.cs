using System.Text.Json;
using Trekka.Engine;
using Trekka.Engine.Platform;
using Trekka.Engine.Signals;
using Trekka.Game.Tests.Foundation;
using static Trekka.Game.Tests.Foundation.LoopbackServer;

namespace Trekka.Game.Tests.Promotion;

/// <summary>
/// A headless run with a loopback feed server: the probe answers 204, the ads base points at the server, and
/// the desktop's applications folder is a temporary one. <see cref="StartCatalogue"/> makes the catalogue as the
/// global managers do and records every delivery.
/// </summary>
sealed class AdRun : IDisposable
{
    public const string Key = "MoreApps";
    public const string FeedPath = "/ads/more_apps.json";

    public AdRun()
    {
        Net = new NetworkRun(settings: server => new Settings
        {
            ProbeUrl = server.Url("/generate_204"),
            AdsUrl = server.Url("/ads"),
        });
        Net.Server.On("/generate_204", Answer.NoContent);
        Applications = Path.Combine(Net.Folder.Root, "xdg");
        Directory.CreateDirectory(Path.Combine(Applications, "applications"));
        Net.Host.Runtime.SetService(new AppLauncher(new[] { Applications }));
        SignalHub.Get<WaitAdContainers>().AddListener((key, list) => Deliveries.Add((key, list.ToList())));
    }

    public NetworkRun Net { get; }
    public LoopbackServer Server => Net.Server;
    public string Applications { get; }
    public List<(string Key, List<AdContainer> List)> Deliveries { get; } = new();

    public List<AdContainer>? Delivered => Deliveries.Count == 0 ? null : Deliveries[^1].List;

    /// <summary>Marks an app as installed on the desktop.</summary>
    public void Install(string packageId) =>
        File.WriteAllText(Path.Combine(Applications, "applications", packageId + ".desktop"), "[Desktop Entry]\nType=Application\nName=App\nExec=true\n");

    public AdController StartCatalogue(bool keepInstalled = false)
    {
        var holder = new Entity("Ads");
        holder.SetActive(false);
        var controller = holder.AddComponent<AdController>();
        controller.adJsonProperties = new[]
        {
            new AdJsonProperty { jsonPropertyKey = new AdvertisingInternalID { keyName = Key }, urlJsonAndroid = "more_apps.json", canDownloadInstalledApps = keepInstalled },
        };
        holder.SetActive(true);
        return controller;
    }

    /// <summary>One app of a feed with a picture per locale and type given (addresses on the loopback server).</summary>
    public object App(string name, string scheme, string[]? locales = null, string[]? types = null, string? store = null) => new
    {
        isActive = true,
        appName = name,
        urlscheme = scheme,
        urlandroid = store ?? $"https://store.example/{name}",
        images = (locales ?? new[] { "en", "de" }).SelectMany(l => (types ?? new[] { "icon" }).Select(t => new
        {
            imageType = t,
            imagePath = Server.Url($"/pictures/{name.Replace("/", "_").Replace(".", "_")}_{l.Replace("/", "_").Replace(".", "_")}_{t}.png"),
            version = false,
            locale = l,
            buttonText = "app_" + name,
        })).ToArray(),
    };

    /// <summary>Serves the feed and every picture path in it.</summary>
    public void Serve(params object[] apps)
    {
        string json = JsonSerializer.Serialize(new { adContainers = apps });
        Server.On(FeedPath, Answer.Text(200, json));
        using var doc = JsonDocument.Parse(json);
        foreach (var app in doc.RootElement.GetProperty("adContainers").EnumerateArray())
            foreach (var image in app.GetProperty("images").EnumerateArray())
                Server.On(new Uri(image.GetProperty("imagePath").GetString()!).AbsolutePath, Answer.Bytes(TextureDownloaderTests.Picture()));
    }

    public int PictureRequests => Server.Order.Count(p => p.StartsWith("/pictures/"));

    public void Dispose() => Net.Dispose();
}
