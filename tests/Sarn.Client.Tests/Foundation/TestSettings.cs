using Sarn.Foundation;

namespace Sarn.Client.Tests.Foundation;

/// <summary>Tests that install settings or touch other process-wide foundation state run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FoundationGlobals
{
    public const string Name = "Foundation globals";
}

/// <summary>Fallback settings that record what reaches the log sink instead of printing it.</summary>
public class RecordingSettings : DefaultSetting
{
    private readonly bool useEngine;
    private readonly string cacheFolder;
    public readonly List<(ELogType Type, object Message)> Lines = new();

    public RecordingSettings(bool useEngine = false, string? cacheFolder = null)
    {
        this.useEngine = useEngine;
        this.cacheFolder = cacheFolder ?? Path.GetTempPath();
    }

    public override bool UseEngine => useEngine;

    public override string PathCache => cacheFolder;

    public override void ActionPrintLog(ELogType type, object message)
    {
        lock (Lines) Lines.Add((type, message));
    }

    public string[] Texts()
    {
        lock (Lines) return Lines.Select(l => l.Message.ToString()!).ToArray();
    }

    /// <summary>Installs fresh recording settings and forgets the singletons bound to earlier ones.</summary>
    public static RecordingSettings Install(bool useEngine = false, string? cacheFolder = null)
    {
        var s = new RecordingSettings(useEngine, cacheFolder);
        SettingsLocator.Setting = s;
        ThreadHandler.ResetInstance();
        CacheHandler.ResetInstance();
        return s;
    }
}

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "sarn-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
