/*
 * Models the client's version and device identity as DataModel records, whose property names
 * become the keys of the dictionary and serialised views. A new DataClientDetails fills itself
 * with defaults, including a Version on which it calls LoadDefault; a Version made on its own
 * starts at four zeros.
 */
using System.Globalization;
using System.Runtime.Serialization;
using Sarn.Foundation;

using Sarn.Protocol;

namespace Sarn.Net;

/// <summary>Four-part application version; its text is the four numbers joined without separator.</summary>
[Serializable]
public class Version : DataModel
{
    public Version()
    {
    }

    public Version(int major, int minor, int patch, int build)
    {
        this.major = major;
        this.minor = minor;
        this.patch = patch;
        this.build = build;
    }

    protected Version(SerializationInfo info, StreamingContext context) : base(info, context)
    {
    }

    public int major { get; set; }

    public int minor { get; set; }

    public int patch { get; set; }

    public int build { get; set; }

    /// <summary>
    /// Gives the text "10000", which ToVersionNumber reads as 10000.
    /// </summary>
    public void LoadDefault()
    {
        major = 10;
        minor = 0;
        patch = 0;
        build = 0;
    }

    /// <summary>The login's version number: the joined digits read as an integer; overflows fail.</summary>
    public int ToVersionNumber() => int.Parse(ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>
    /// Parts are not padded, so 10, 0, 12, 3 gives "100123". ToVersionNumber parses this text, and
    /// a separator would make it throw.
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}{3}", major, minor, patch, build);
}

public enum DeviceType
{
    IOS = 1,
    ANDROID = 2,
    WP = 3,
    WEB = 4,
}

public static class DeviceSet
{
    public static readonly IReadOnlyDictionary<DeviceType, string> Letters = new Dictionary<DeviceType, string>
    {
        [DeviceType.IOS] = "i",
        [DeviceType.ANDROID] = "a",
        [DeviceType.WP] = "w",
        [DeviceType.WEB] = "h",
    };
}

/// <summary>The client identity sent with every login and with the metadata request.</summary>
[Serializable]
public class DataClientDetails : DataModel
{
    public DataClientDetails()
    {
        LoadDefault();
    }

    /// <summary>
    /// Skips LoadDefault: a property missing from the data keeps its initialiser, an empty string
    /// or an all-zero Version.
    /// </summary>
    protected DataClientDetails(SerializationInfo info, StreamingContext context) : base(info, context)
    {
    }

    public Version version { get; set; } = new();

    public string platform { get; set; } = "";

    public string bundleId { get; set; } = "";

    public string uniqueId { get; set; } = "";

    public string distributor { get; set; } = "";

    public string device { get; set; } = "";

    private void LoadDefault()
    {
        version = new Version();
        version.LoadDefault();
        platform = "i";
        bundleId = "orza.works.kiro";
        // Read once, at construction; if no settings are installed by then, the id stays empty
        // until someone assigns it.
        uniqueId = SettingsLocator.IsInstalled ? SettingsLocator.Setting.UniqueDeviceIdentification : "";
        distributor = "1";
        device = "GT-I9999";
    }
}
