namespace Trekka;

/// <summary>The record of a whole built car, as a saved-car file holds it.</summary>
public sealed class CarModel
{
    public string key = "";
    public byte[] mainTextureRawData = Array.Empty<byte>();
    public byte[] firstLoadTextureRawData = Array.Empty<byte>();
    public string frontWheelKey = "";
    public string middleFrontWheelKey = "";
    public string middleRearWheelKey = "";
    public string rearWheelKey = "";
    public List<UpgradeModel> upgrades = new();
}
