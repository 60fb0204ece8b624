using Sarn.Engine;

namespace Sarn.Foundation;

/// <summary>Telephony facts of the device.</summary>
public interface IDeviceInfo
{
    bool IsSupportSimCard { get; }
    string IMEI { get; }
    string SimSerialNumber { get; }
    string PhoneNumber { get; }
    string NetworkOperatorName { get; }
    string NetworkOperatorCode { get; }
}

public interface IBrowseImage
{
    void GetImageFromGallery(string objectName, string method, string cacheFileName);
}

/// <summary>What a desktop can answer: no SIM, no numbers or operator, the machine's stable id.</summary>
public sealed class DeviceInfoDesktop : IDeviceInfo
{
    public bool IsSupportSimCard => false;
    public string IMEI => DeviceInfo.DeviceUniqueIdentifier;
    public string SimSerialNumber => "";
    public string PhoneNumber => "";
    public string NetworkOperatorName => "";
    public string NetworkOperatorCode => "";
}

/// <summary>A desktop has no gallery picker; asking for a picture does nothing.</summary>
public sealed class BrowseImageDesktop : IBrowseImage
{
    public void GetImageFromGallery(string objectName, string method, string cacheFileName) { }
}

/// <summary>The device-information service the rest of the client calls.</summary>
public sealed class DeviceInfoService : Singleton<DeviceInfoService>
{
    private IDeviceInfo info = new DeviceInfoDesktop();

    public override void Init() => info = new DeviceInfoDesktop();

    public string DeviceUniqueId => DeviceInfo.DeviceUniqueIdentifier;
    public bool IsSupportSimCard => info.IsSupportSimCard;
    public string IMEI => info.IMEI;
    public string PhoneNumber => info.PhoneNumber;
    public string SimSerialNumber => info.SimSerialNumber;
    public string GetNetworkOperatorName => info.NetworkOperatorName;
    public string GetNetworkOperatorCode => info.NetworkOperatorCode;
}

/// <summary>The image-picker service; on the desktop the picker never answers.</summary>
public sealed class BrowseImageService : Singleton<BrowseImageService>
{
    private IBrowseImage image = new BrowseImageDesktop();
    private Action<bool, byte[]?>? callback;

    public override void Init() => image = new BrowseImageDesktop();

    /// <summary>Asks the picker for a picture; the answer comes to <see cref="GetImage"/>.</summary>
    public void BrowseImageFromGallary(Action<bool, byte[]?> onPicked)
    {
        callback = onPicked;
        image.GetImageFromGallery(Name, nameof(GetImage), "avatar.png");
    }

    /// <summary>The picker's answer: the picked file's path, or empty. Calls back with the file's bytes.</summary>
    public void GetImage(string imagePath)
    {
        var cb = callback;
        if (cb == null) return;
        if (string.IsNullOrEmpty(imagePath))
        {
            cb(false, null);
            return;
        }
        try
        {
            var bytes = File.ReadAllBytes(imagePath);
            bool picture = bytes.Length > 4 &&
                ((bytes[0] == 0x89 && bytes[1] == 0x50 && bytes[2] == 0x4E && bytes[3] == 0x47) || (bytes[0] == 0xFF && bytes[1] == 0xD8));
            cb(picture, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("The picked picture could not be read: {0}", e.Message);
            cb(false, null);
        }
    }
}
