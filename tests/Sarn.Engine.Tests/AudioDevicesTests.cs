/*
 * Checks that AudioDevices.Present can tell from files and environment variables alone whether
 * sound can be played, by giving it a small made-up file tree and a made-up environment for each
 * row.
 */
namespace Sarn.Engine.Tests;

public class AudioDevicesTests
{
    [Theory]
    [InlineData("", "", false)]                                            // a bare machine: nothing to open
    [InlineData("proc/asound/cards= --- no soundcards ---", "", false)]
    [InlineData("proc/asound/cards= 0 [PCH ]: HDA-Intel", "", true)]
    [InlineData("dev/snd/pcmC0D0p", "", true)]
    [InlineData("dev/snd/timer", "", false)]
    [InlineData("run/user/1000/pulse/native", "XDG_RUNTIME_DIR=/run/user/1000", true)]
    [InlineData("run/user/1000/pipewire-0", "XDG_RUNTIME_DIR=/run/user/1000", true)]
    [InlineData("run/user/1000/pulse/native", "", false)]                  // a socket nobody points at
    [InlineData("", "PULSE_SERVER=tcp:host", true)]
    [InlineData("home/lan/.asoundrc", "HOME=/home/lan", true)]
    [InlineData("etc/asound.conf", "", true)]
    public void A_sound_device_is_found_without_opening_one(string file, string variable, bool present)
    {
        var root = Path.Combine(Path.GetTempPath(), $"sarn-audio-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(root);
            if (file.Length > 0)
            {
                // "path=text" writes that text; a row without "=" gets an empty file, since there
                // its existence is what counts.
                var (path, text) = file.Split('=') is [var p, var t] ? (p, t) : (file, "");
                var full = Path.Combine(root, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, text);
            }
            // An empty string splits into one part, so the environment stays empty and each lookup
            // gives null.
            var env = variable.Split('=', 2) is [var name, var value] ? new Dictionary<string, string> { [name] = value } : [];
            // The variables hold absolute paths such as /run/user/1000 while the files lie under
            // root, so those rows pass by looking for the path beneath root.
            Assert.Equal(present, AudioDevices.Present(root, k => env.GetValueOrDefault(k)));
        }
        finally { Directory.Delete(root, true); }
    }
}
