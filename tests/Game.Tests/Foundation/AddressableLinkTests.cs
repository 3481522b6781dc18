/*
 * Checks that bundle addresses are rewritten from an old base to a new one when they are loaded.
 * Creating an AddressableLinkReplacer puts its rewriting into the static
 * ResourceLocations.InternalIdTransform, SetUrlToAddressable changes its target, and LoadId gives
 * the resulting address. As there is one such hook for the whole process, a later replacer
 * displaces an earlier one, and the hook must be emptied after each test.
 */
using Trekka.Engine;
using Trekka.Engine.Content;
using VantryCore.Utils.Addressable;

namespace Trekka.Game.Tests.Foundation;

/// <summary>Remote asset bundles sent from one base address to another at run time.</summary>
[Collection(DataFolderCollection.Name)]
public sealed class AddressableLinkTests : IDisposable
{
    /// <summary>
    /// The hook is static and outlives the test, so a replacer left in it would change the
    /// addresses of later tests.
    /// </summary>
    public void Dispose() => ResourceLocations.InternalIdTransform = null;

    const string Old = "https://old.example/bundles";

    [Theory]
    [InlineData(ResourceKind.AssetBundle, Old + "/cars.bundle", "https://new.example/b", "https://new.example/b/cars.bundle")]
    [InlineData(ResourceKind.AssetBundle, Old + "/a" + Old + ".bundle", "X", "X/aX.bundle")]        // every occurrence once it begins so
    [InlineData(ResourceKind.AssetBundle, Old + "/cars.bundle", "", "/cars.bundle")]                 // an empty target removes the base
    [InlineData(ResourceKind.AssetBundle, "cdn:" + Old + "/cars.bundle", "X", "cdn:" + Old + "/cars.bundle")] // not at the start: kept
    [InlineData(ResourceKind.Asset, Old + "/cars.json", "X", Old + "/cars.json")]                     // not a bundle: kept
    public void A_bundle_location_that_begins_with_the_old_base_loads_from_the_new_one(ResourceKind kind, string id, string target, string loaded)
    {
        var replacer = new AddressableLinkReplacer(Old);
        replacer.SetUrlToAddressable(target);
        Assert.Equal(loaded, ResourceLocations.LoadId(new ResourceLocation(id, kind)));
    }

    [Fact]
    public void Before_a_target_is_set_the_base_is_removed_and_a_later_target_counts_for_later_loads()
    {
        var replacer = new AddressableLinkReplacer(Old);
        var location = new ResourceLocation(Old + "/cars.bundle", ResourceKind.AssetBundle);
        // No target has been set yet, which acts like an empty one: the base is cut off and
        // "/cars.bundle" is left.
        Assert.Equal("/cars.bundle", ResourceLocations.LoadId(location));
        var logged = new List<string>();
        // The delegate is kept in a variable so that the same one can be removed again.
        Action<LogEntry> listen = e => logged.Add(e.Message);
        Log.AddListener(listen);
        try { replacer.SetUrlToAddressable("https://b.example"); }
        finally { Log.RemoveListener(listen); }
        Assert.Contains("[AddressableLinkReplacer] Set new addressable profile remote path https://b.example", logged);
        // The same location object now gives the new address, so the rewriting happens at each
        // load and is not stored in the location.
        Assert.Equal("https://b.example/cars.bundle", ResourceLocations.LoadId(location));
    }

    [Fact]
    public void A_second_replacer_takes_the_place_of_the_first()
    {
        new AddressableLinkReplacer(Old).SetUrlToAddressable("https://first.example");
        var second = new AddressableLinkReplacer("https://other.example");
        second.SetUrlToAddressable("https://second.example");
        // The two replacers do not chain: the first one's base now passes through unchanged,
        // although its target was set.
        Assert.Equal(Old + "/x.bundle", ResourceLocations.LoadId(new ResourceLocation(Old + "/x.bundle", ResourceKind.AssetBundle)));
        Assert.Equal("https://second.example/x.bundle", ResourceLocations.LoadId(new ResourceLocation("https://other.example/x.bundle", ResourceKind.AssetBundle)));
    }

    [Fact]
    public void Without_a_replacer_every_location_loads_from_its_own_id()
    {
        // Emptied here as well, so the result does not depend on what ran before.
        ResourceLocations.InternalIdTransform = null;
        Assert.Equal(Old + "/x.bundle", ResourceLocations.LoadId(new ResourceLocation(Old + "/x.bundle", ResourceKind.AssetBundle)));
    }
}
