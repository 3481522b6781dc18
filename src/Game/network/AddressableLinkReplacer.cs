using Trekka.Engine;
using Trekka.Engine.Content;

namespace VantryCore.Utils.Addressable;

/// <summary>
/// Sends the remote asset bundles of one base address to another chosen at run time: from its making on, every
/// bundle location whose load id begins with the replaced base is loaded with that base swapped for the new one
/// (<see cref="SetUrlToAddressable"/>; an empty one removes the base). It stays in effect for the rest of the
/// run, until another transform is installed.
/// </summary>
public sealed class AddressableLinkReplacer
{
    readonly string _changeableInternalId;
    string _targetPathToAddressables = "";

    public AddressableLinkReplacer(string changeableInternalId)
    {
        _changeableInternalId = changeableInternalId ?? "";
        ResourceLocations.InternalIdTransform = ReplaceInternalId;
    }

    public void SetUrlToAddressable(string url)
    {
        _targetPathToAddressables = url ?? "";
        Log.Info("[AddressableLinkReplacer] Set new addressable profile remote path " + url);
    }

    string ReplaceInternalId(ResourceLocation location)
    {
        string id = location.InternalId ?? "";
        if (location.Kind == ResourceKind.AssetBundle && _changeableInternalId.Length > 0 && id.StartsWith(_changeableInternalId, StringComparison.Ordinal))
            return id.Replace(_changeableInternalId, _targetPathToAddressables, StringComparison.Ordinal);
        return id;
    }
}
