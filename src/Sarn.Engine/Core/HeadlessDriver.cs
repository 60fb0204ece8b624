using Sarn.Engine.UI;

namespace Sarn.Engine;

/// <summary>Drives a headless host as a player would: click objects by path, type, press keys.</summary>
public static class HeadlessDriver
{
    /// <summary>Clicks the centre of an object (found by name or path, see <see cref="GameObject.Find"/>) and runs a
    /// frame. Throws when the object is missing or something else is on top of it.</summary>
    public static void Click(this EngineHost host, string path)
    {
        var go = GameObject.Find(path) ?? throw new InvalidOperationException($"No active object \"{path}\" to click");
        host.Click(go);
    }

    public static void Click(this EngineHost host, GameObject go)
    {
        var p = host.Ui.ScreenCenterOf(go.RectTransform);
        host.Ui.RefreshHits();
        var hit = host.Ui.Raycast(p);
        if (hit is null || !hit.Transform.IsChildOf(go.Transform) && !go.Transform.IsChildOf(hit.Transform))
            throw new InvalidOperationException($"\"{go.Path}\" cannot be clicked: {(hit is null ? "nothing is hit there" : $"\"{hit.Path}\" is on top")}");
        host.Headless.Click(p);
        host.Step();
    }

    /// <summary>Types text into the selected object and runs a frame.</summary>
    public static void Type(this EngineHost host, string text)
    {
        host.Headless.TypeText(text);
        host.Step();
    }

    /// <summary>Presses and releases a key and runs a frame.</summary>
    public static void Press(this EngineHost host, KeyCode key)
    {
        host.Headless.PressKey(key);
        host.Step();
    }
}
