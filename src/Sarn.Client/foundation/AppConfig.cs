/*
 * Holds the client's build settings, loaded on the first read of Instance from a JSON file laid
 * over built-in defaults. Distributor data sits in five parallel arrays, and
 * selectedDistributeIndex picks the same position in each for the static address, port and name
 * properties. Load and SetDistributeIndex accept an index only if all five arrays have that
 * position, while reads through At fall back to "" or 0 outside an array. The property setters and
 * the SetAt group change the loaded object in memory, and Unload discards it together with such
 * changes.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sarn.Foundation;

/// <summary>
/// The build configuration resource "AppConfig": per distributor a label, HTTP address and port, socket address and
/// port; the app version; platform labels; the package id; and the build's secrets (the text cipher's password).
/// On the desktop it is the JSON file assets/AppConfig.json beside the program.
/// </summary>
public sealed partial class AppConfig
{
    public const string settingsAssetName = "AppConfig";
    public const string settingsAssetFolder = "SarnSDK/Config/Resources";
    public const string settingsAssetExtension = ".asset";

    /// <summary>Where the resource is read from; set before the first read of <see cref="Instance"/>.</summary>
    public static string ResourcePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", settingsAssetName + ".json");

    /// <summary>
    /// Held while the shared object is created or dropped, so threads racing on the first read get
    /// the result of a single Load.
    /// </summary>
    private static readonly object _lock = new();
    private static AppConfig? _instance;

    /// <summary>
    /// Entry i of this array belongs with entry i of httpUrls, httpPorts, socketUrls and
    /// socketPorts. Each default has one entry, so index 0 is valid without a file.
    /// </summary>
    private string[] distributorLabels = { "1" };
    private int selectedDistributeIndex;
    private string[] httpUrls = { Loopback.HttpAddress };
    private int[] httpPorts = { 9937 };
    private string[] socketUrls = { Loopback.Address };
    private int[] socketPorts = { 9936 };
    /// <summary>
    /// Exactly four numbers: AppVersion reads positions 0 to 3 without a range test, so Load and
    /// the setter ignore arrays of other lengths.
    /// </summary>
    private int[] appVersionValues = { 1, 0, 70, 2 };
    private string[] platformLabels = { "pc", "web", "a", "i", "others" };
    private string? bundleId;
    private int lastBuild = 13;
    private bool developmentBuild = true;
    /// <summary>
    /// Has no default: it stays null when the file is missing, unreadable or lacks the value.
    /// </summary>
    private string? cipherPassword;
    private string serverSwitchCode = "";
    private string socialPictureUrl = Loopback.HttpAddress + ":9937/social";

    public static AppConfig Instance
    {
        get
        {
            // A later change of ResourcePath has no effect here until Unload clears the stored
            // object.
            lock (_lock) return _instance ??= Load(ResourcePath);
        }
    }

    /// <summary>Forgets the loaded resource so the next read loads it again (tests and tools).</summary>
    internal static void Unload()
    {
        lock (_lock) _instance = null;
    }

    /// <summary>Reads the resource at the path; a missing or unreadable one gives the defaults (logged).</summary>
    public static AppConfig Load(string path)
    {
        // Starts out with the field defaults, so each early return below hands back a usable
        // configuration.
        var config = new AppConfig();
        if (!File.Exists(path))
        {
            Logger.LogWarning("AppConfig resource not found at {0}; using the defaults.", path);
            return config;
        }
        AppConfigFile? file;
        try
        {
            file = JsonSerializer.Deserialize(File.ReadAllText(path), FileJson.Default.AppConfigFile);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Logs the exception's type name and not its message, which keeps file content out of
            // the log; the file can hold the cipher password. Exceptions outside the filter above
            // go to the caller.
            Logger.LogError("AppConfig resource at {0} could not be read ({1}); using the defaults.", path, e.GetType().Name);
            return config;
        }
        // A file whose whole content is the JSON literal null parses without an exception but
        // gives no object.
        if (file == null) return config;
        // A property that is absent or null keeps its default. An empty array is not null, so it
        // does replace the default and leaves no valid distributor index.
        config.distributorLabels = file.distributorLabels ?? config.distributorLabels;
        config.httpUrls = file.httpUrls ?? config.httpUrls;
        config.httpPorts = file.httpPorts ?? config.httpPorts;
        config.socketUrls = file.socketUrls ?? config.socketUrls;
        config.socketPorts = file.socketPorts ?? config.socketPorts;
        // An array of another length is dropped without a log entry, and the default stays.
        if (file.appVersionValues is { Length: 4 }) config.appVersionValues = file.appVersionValues;
        if (file.platformLabels is { Length: 5 }) config.platformLabels = file.platformLabels;
        config.bundleId = file.bundleId ?? config.bundleId;
        config.lastBuild = file.lastBuild ?? config.lastBuild;
        config.developmentBuild = file.developmentBuild ?? config.developmentBuild;
        config.cipherPassword = file.cipherPassword;
        config.serverSwitchCode = file.serverSwitchCode ?? "";
        config.socialPictureUrl = file.socialPictureUrl ?? config.socialPictureUrl;
        var index = file.selectedDistributeIndex ?? 0;
        // Tested after the arrays are filled in, because the answer depends on all five lengths.
        // If a file gives two entries for four of them but omits socketPorts, that array keeps its
        // single default, so index 1 is refused and 0 is used.
        if (config.IsWithinEntries(index)) config.selectedDistributeIndex = index;
        else Logger.LogError("AppConfig: distributor index {0} is outside the entries; using 0.", index);
        return config;
    }

    /// <summary>The resource's reader, generated at build time (nothing is reflected over at start-up).</summary>
    [JsonSerializable(typeof(AppConfigFile))]
    [JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
    private sealed partial class FileJson : JsonSerializerContext;

    /// <summary>
    /// The property names are the JSON keys, matched case-sensitively, so renaming one stops its
    /// value from being read. The types are nullable so that Load can tell an absent value from a
    /// real 0 or false.
    /// </summary>
    private sealed class AppConfigFile
    {
        public string[]? distributorLabels { get; set; }
        public int? selectedDistributeIndex { get; set; }
        public string[]? httpUrls { get; set; }
        public int[]? httpPorts { get; set; }
        public string[]? socketUrls { get; set; }
        public int[]? socketPorts { get; set; }
        public int[]? appVersionValues { get; set; }
        public string[]? platformLabels { get; set; }
        public string? bundleId { get; set; }
        public int? lastBuild { get; set; }
        public bool? developmentBuild { get; set; }
        public string? cipherPassword { get; set; }
        public string? serverSwitchCode { get; set; }
        public string? socialPictureUrl { get; set; }
    }

    /// <summary>
    /// The shortest of the five arrays sets the limit; with lengths 3, 3, 2, 3 and 3, the highest
    /// accepted index is 1.
    /// </summary>
    private bool IsWithinEntries(int index) =>
        index >= 0 && index < distributorLabels.Length && index < httpUrls.Length && index < httpPorts.Length &&
        index < socketUrls.Length && index < socketPorts.Length;

    /// <summary>
    /// The range test matters even for a selected index that was once accepted, since a setter can
    /// later install a shorter array. String callers add ?? "" because an element inside the range
    /// can itself be null, for instance from a null in a JSON array.
    /// </summary>
    private static T At<T>(T[] array, int index, T fallback) =>
        index >= 0 && index < array.Length ? array[index] : fallback;

    // selected entry
    public static string SocketUrl => At(Instance.socketUrls, Instance.selectedDistributeIndex, "") ?? "";
    public static int SocketPort => At(Instance.socketPorts, Instance.selectedDistributeIndex, 0);
    public static string HttpUrl => At(Instance.httpUrls, Instance.selectedDistributeIndex, "") ?? "";
    public static int HttPort => At(Instance.httpPorts, Instance.selectedDistributeIndex, 0);
    public static string DistributorName => At(Instance.distributorLabels, Instance.selectedDistributeIndex, "") ?? "";

    /// <summary>The platform label of a desktop player: entry 0 ("pc").</summary>
    public static string Platform => At(Instance.platformLabels, 0, "") ?? "";

    /// <summary>Host of the social network's public pictures (the avatar of a social account).</summary>
    public string SocialPictureUrl => socialPictureUrl;

    /// <summary>The text cipher's password. Never log it.</summary>
    [JsonIgnore]
    internal string? CipherPassword => cipherPassword;

    /// <summary>The registration window's hidden server-switch code; "" turns the switch off. Never log it.</summary>
    [JsonIgnore]
    public string ServerSwitchCode => serverSwitchCode;

    public int SelectedDistributeIndex => selectedDistributeIndex;

    /// <summary>Selects another distributor entry; an index outside the entries is refused and logged.</summary>
    public bool SetDistributeIndex(int index)
    {
        // A refusal leaves the present selection as it was, so the caller can go on with the old
        // entry after false.
        if (!IsWithinEntries(index))
        {
            Logger.LogError("AppConfig: distributor index {0} is outside the entries; kept {1}.", index, selectedDistributeIndex);
            return false;
        }
        if (selectedDistributeIndex != index) selectedDistributeIndex = index;
        return true;
    }

    /// <summary>
    /// The array setters ignore null and arrays with equal contents. Otherwise they store the
    /// caller's array itself, and the getters return the stored one, so writing to an element
    /// through either reference changes the configuration. The selected index is not tested again
    /// here; SetDistributeIndex does that on its next call.
    /// </summary>
    public string[] DistributorLabels { get => distributorLabels; set { if (value != null && !value.SequenceEqual(distributorLabels)) distributorLabels = value; } }
    public string[] HttpUrls { get => httpUrls; set { if (value != null && !value.SequenceEqual(httpUrls)) httpUrls = value; } }
    public int[] HttpPorts { get => httpPorts; set { if (value != null && !value.SequenceEqual(httpPorts)) httpPorts = value; } }
    public string[] SocketUrls { get => socketUrls; set { if (value != null && !value.SequenceEqual(socketUrls)) socketUrls = value; } }
    public int[] SocketPorts { get => socketPorts; set { if (value != null && !value.SequenceEqual(socketPorts)) socketPorts = value; } }
    public int[] AppVersionValues { get => appVersionValues; set { if (value is { Length: 4 } && !value.SequenceEqual(appVersionValues)) appVersionValues = value; } }
    public string[] PlatformLabels { get => platformLabels; set { if (value is { Length: 5 } && !value.SequenceEqual(platformLabels)) platformLabels = value; } }
    /// <summary>
    /// Unlike the array setters, this one accepts null, which clears the id.
    /// </summary>
    public string? BundleId { get => bundleId; set { if (value != bundleId) bundleId = value; } }
    public bool IsDevelopmentBuild { get => developmentBuild; set { if (value != developmentBuild) developmentBuild = value; } }
    public int LastBuild => lastBuild;

    /// <summary>Writes an HTTP address of one entry.</summary>
    public bool SetDistributtor(int index, string value) => SetAt(httpUrls, index, value, nameof(SetDistributtor));
    public bool SetHttpPort(int index, int value) => SetAt(httpPorts, index, value, nameof(SetHttpPort));
    public bool SetSocketUrl(int index, string value) => SetAt(socketUrls, index, value, nameof(SetSocketUrl));
    public bool SetSocketPort(int index, int value) => SetAt(socketPorts, index, value, nameof(SetSocketPort));
    public bool SetDistributeLabel(int index, string value) => SetAt(distributorLabels, index, value, nameof(SetDistributeLabel));
    public bool SetAppVersionValues(int index, int value) => SetAt(appVersionValues, index, value, nameof(SetAppVersionValues));
    public bool SetPlatformLabel(int index, string value) => SetAt(platformLabels, index, value, nameof(SetPlatformLabel));

    /// <summary>
    /// Shared by the single-entry setters. It overwrites an existing position and cannot lengthen
    /// an array; adding an entry takes a new array through the property. The result is true even if
    /// the value was already there, and false means the index was outside. The log names the
    /// calling setter and the index, not the value.
    /// </summary>
    private static bool SetAt<T>(T[] array, int index, T value, string what)
    {
        if (index < 0 || index >= array.Length)
        {
            Logger.LogError("AppConfig.{0}: index {1} is outside the entries.", what, index);
            return false;
        }
        if (!EqualityComparer<T>.Default.Equals(array[index], value)) array[index] = value;
        return true;
    }

    /// <summary>The four version numbers run together ("{0}{1}{2}{3}").</summary>
    public string AppVersion => string.Format("{0}{1}{2}{3}", appVersionValues[0], appVersionValues[1], appVersionValues[2], appVersionValues[3]);

    /// <summary>
    /// At gives "" for an index outside httpUrls, so a missing entry and an empty address both
    /// count as invalid. The ports and socket address play no part.
    /// </summary>
    public bool IsValidDistributor => !string.IsNullOrEmpty(At(httpUrls, selectedDistributeIndex, ""));

    /// <summary>
    /// Goes through the static Platform, so it judges label 0 of the shared Instance, even when
    /// called on an object obtained directly from Load. An empty label and "0" are refused; the
    /// default "pc" passes.
    /// </summary>
    public bool IsValidPlatform => Platform is { Length: > 0 } p && p != "0";
}
