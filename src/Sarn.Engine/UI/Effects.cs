using System.Numerics;

namespace Sarn.Engine.UI;

/// <summary>Draws a copy of the object's image or text behind it, moved by <see cref="EffectDistance"/>
/// (canvas units, y up) in <see cref="EffectColor"/>.</summary>
public class Shadow : Component
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);
    public Vector2 EffectDistance { get; set; } = new(1, -1);
    /// <summary>Multiply the effect's alpha by the graphic's.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    internal virtual int Passes => 1;

    internal virtual Vector2 Offset(int pass) => EffectDistance;

    internal Vector2 ScreenOffset(int pass, float scale)
    {
        var d = Offset(pass) * scale;
        return new Vector2(d.X, -d.Y);
    }

    /// <param name="graphic">The graphic's colour with the canvas-group alpha applied.</param>
    internal Color ColorFor(Color graphic, float groupAlpha)
    {
        var c = EffectColor;
        c.A *= UseGraphicAlpha ? graphic.A : groupAlpha;
        return c;
    }
}

/// <summary>A shadow in the four diagonal directions: an outline around text or an image.</summary>
public sealed class Outline : Shadow
{
    internal override int Passes => 4;

    internal override Vector2 Offset(int pass) => pass switch
    {
        0 => EffectDistance,
        1 => new Vector2(-EffectDistance.X, EffectDistance.Y),
        2 => new Vector2(EffectDistance.X, -EffectDistance.Y),
        _ => -EffectDistance,
    };
}
