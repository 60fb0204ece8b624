namespace Sarn.Engine;

/// <summary>
/// Whether the machine has somewhere to play sound, found out without opening anything (opening a device that is
/// not there makes the sound libraries print pages of errors). On Linux: a sound server's socket (PulseAudio,
/// PipeWire), a sound card, or an ALSA configuration of the user's or the system's; elsewhere the device is tried.
/// </summary>
public static class AudioDevices
{
    public static bool Present() => Present("/", Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    /// <summary>The look itself, under <paramref name="root"/> (tests give a folder of their own) with the given
    /// environment.</summary>
    public static bool Present(string root, Func<string, string?> environment, bool linux = true)
    {
        if (!linux) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        string At(string path) => Path.Combine(root, path.TrimStart('/'));
        if (environment("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (File.Exists(At(Path.Combine(runtime, "pulse", "native"))) || File.Exists(At(Path.Combine(runtime, "pipewire-0")))))
            return true;
        if (environment("HOME") is { Length: > 0 } home && File.Exists(At(Path.Combine(home, ".asoundrc")))) return true;
        if (File.Exists(At("/etc/asound.conf"))) return true;
        try
        {
            var cards = At("/proc/asound/cards");
            if (File.Exists(cards) && File.ReadLines(cards).Any(l => l.Trim().Length > 0 && !l.Contains("no soundcards", StringComparison.Ordinal)))
                return true;
            var snd = At("/dev/snd");
            return Directory.Exists(snd) && Directory.EnumerateFileSystemEntries(snd, "pcm*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true; // cannot tell: try the device
        }
    }
}
