using System.Numerics;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Games.XocDia;

/// <summary>
/// Shrinks a canvas element on a canvas shorter than the reference height (800), in the canvas height's proportion;
/// with <see cref="IsPositon"/> it also places the element by fractions of half the canvas (X scaled with it, Y not).
/// </summary>
public sealed class ScaleUIOE : Component
{
    /// <summary>The canvas whose rectangle counts; the element's root canvas when not set.</summary>
    public RectTransform? rectCanvas;
    public bool IsScale = true;
    public bool IsPositon;
    public float X;
    public float Y;
    public int Screen_Width = 1280;
    public int Screen_Height = 800;

    protected override void Start()
    {
        var size = rectCanvas != null ? rectCanvas.Rect.Size : RootCanvas()?.CanvasSize;
        if (size is { } canvas) Apply(canvas.X, canvas.Y);
    }

    private Canvas? RootCanvas()
    {
        var canvas = GameObject.GetComponentInParent<Canvas>();
        while (canvas != null && !canvas.IsRootCanvas) canvas = canvas.Transform.Parent?.GameObject.GetComponentInParent<Canvas>();
        return canvas;
    }

    /// <summary>Scales (and places) the element for a canvas of this size.</summary>
    public void Apply(float width, float height)
    {
        if (!IsScale || height >= Screen_Height) return;
        var ratio = height / Screen_Height;
        Transform.LocalScale *= ratio;
        if (ratio != 0 && IsPositon) Transform.LocalPosition = new Vector3(ratio * X * width / 2, Y * height / 2, 0);
    }
}
