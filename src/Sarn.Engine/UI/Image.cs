/*
 * Paints a UI picture by turning its laid-out rectangle into a screen quad and sending pieces of
 * that quad to the backend. OnDraw settles colour, source area and aspect fit, then runs DrawBody
 * for each shadow pass and last for the picture itself. DrawBody chooses between part fill, tiles,
 * nine slices, oval and one plain quad. DrawnBounds and OpaqueBounds report coverage without
 * drawing, so they must stay in step with what OnDraw paints. The cached rectangle and matrix come
 * from the layout pass, which has to run first.
 */
using System.Numerics;

namespace Sarn.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Draws a sprite (or a plain colour) over its rectangle: stretched, nine-sliced, tiled, or filled part way
/// (horizontal from left (origin 0) or right (1); vertical from bottom (0) or top (1); radial from bottom (0),
/// right (1), top (2) or left (3)).</summary>
public class Image : Graphic, ILayoutElement
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    float _fill = 1;
    public float FillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public bool PreserveAspect { get; set; }
    /// <summary>Draws only the ellipse inscribed in the rectangle (a round picture); for simple images.</summary>
    public bool Oval { get; set; }
    /// <summary>Canvas units per sprite pixel for nine-slice borders.</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1;

    public override void SetNativeSize()
    {
        if (Sprite is null) return;
        // Equal anchors take the parent's size out of the sum, so SizeDelta alone gives the size.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = Sprite.Size;
    }

    protected internal override void OnDraw(DrawContext ctx)
    {
        var rt = RectTransform;
        var rect = rt.CachedRect;
        var color = Color * TintColor;
        color.A *= ctx.Alpha;
        if (color.A <= 0 || rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = Sprite;
        var tex = sprite?.Texture;
        var src = sprite?.TextureRect ?? new Rect(0, 0, 1, 1);

        if (PreserveAspect && sprite is not null && Type is ImageType.Simple or ImageType.Filled && src.Height > 0)
        {
            // The pivot shares out the spare room. A 200 by 100 sprite has aspect 2; in a 300 by
            // 100 rectangle it gets w = 200, and a pivot X of 0.5 moves it 50 to the right.
            float aspect = src.Width / src.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new Rect(rect.X + (rect.Width - w) * rt.Pivot.X, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - h) * rt.Pivot.Y, rect.Width, h);
            }
        }

        var quad = ctx.QuadOf(rt.CachedWorld, rect);
        if (ctx.IsCulled(quad)) return;

        // Shadows go first so that the picture covers them. Each pass takes the same route through
        // DrawBody, so a part-filled picture casts a part-filled shadow.
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Shadow sh || !sh.IsActiveAndEnabled) continue;
            for (int p = 0; p < sh.Passes; p++)
            {
                var shifted = quad;
                shifted.Position += sh.ScreenOffset(p, ctx.Scale);
                DrawBody(ctx, tex, src, sprite, shifted, sh.ColorFor(color, ctx.Alpha));
            }
        }
        DrawBody(ctx, tex, src, sprite, quad, color);
    }

    /// <summary>
    /// Returns null while a shadow is active, because its passes land off the quad. The aspect fit
    /// is left out: it only shrinks the picture, so the full rectangle still covers it.
    /// </summary>
    protected internal override Rect? DrawnBounds(DrawContext ctx)
    {
        var comps = GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow { IsActiveAndEnabled: true }) return null;
        return ctx.QuadOf(RectTransform, RectTransform.CachedRect).Bounds;
    }

    /// <summary>A plain colour or an opaque texture, drawn whole, unturned and with no transparency.</summary>
    protected internal override Rect? OpaqueBounds(DrawContext ctx)
    {
        var rect = RectTransform.CachedRect;
        var color = Color * TintColor;
        if (color.A * ctx.Alpha < 1 || rect.Width <= 0 || rect.Height <= 0) return null;
        if (Type == ImageType.Filled && _fill < 1) return null;
        if (Oval) return null;
        // A preserved aspect can leave bare strips beside the sprite, so the full rectangle cannot
        // be claimed.
        if (Sprite is { } s && (!s.Texture.IsOpaque || PreserveAspect)) return null;
        var quad = ctx.QuadOf(RectTransform, rect);
        // The bounds of a slanted quad include corners it does not paint. Whole turns such as 720
        // pass; any other angle is refused, even 180.
        if (MathF.Abs(quad.Rotation % 360) > 0.001f) return null;
        return quad.Bounds;
    }

    /// <summary>
    /// Tests the colour again because a shadow's can be fully transparent when the picture's is
    /// not. The first route that applies returns; a type whose needs are not met, such as Sliced
    /// without a border, ends at the plain quad.
    /// </summary>
    void DrawBody(DrawContext ctx, Texture2D? tex, Rect src, Sprite? sprite, in ScreenQuad quad, Color color)
    {
        if (color.A <= 0) return;
        if (Type == ImageType.Filled && _fill < 1)
        {
            if (_fill <= 0) return;
            if (FillMethod == FillMethod.Radial360)
            {
                float start = (FillOrigin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
                bool clockwise = FillClockwise;
                // Mirroring swaps left and right: a start of 90 becomes 270, while 0 and 180 stay.
                if (quad.FlipX) { start = (360 - start) % 360; clockwise = !clockwise; } // mirrored picture
                ctx.Backend.DrawRadial(tex, src, quad, _fill, start, clockwise, color);
                return;
            }
            if (FillMethod == FillMethod.Horizontal)
            {
                // Quad and source are cut by the same fraction, so the picture is revealed, not
                // squeezed. With a fill of 0.25 from the right, a quad 200 wide draws from 150 to
                // 200 with the last quarter of the source.
                float w = quad.Size.X * _fill, sw = src.Width * _fill;
                bool fromRight = FillOrigin == 1;
                var sub = quad.Sub(new Vector2(fromRight ? quad.Size.X - w : 0, 0), new Vector2(w, quad.Size.Y));
                var ssrc = new Rect(fromRight ? src.XMax - sw : src.X, src.Y, sw, src.Height);
                ctx.Backend.DrawQuad(tex, ssrc, sub, color);
            }
            else
            {
                float h = quad.Size.Y * _fill, sh = src.Height * _fill;
                bool fromTop = FillOrigin == 1;
                // Screen y runs down: from the bottom means the lower part of the quad.
                var sub = quad.Sub(new Vector2(0, fromTop ? 0 : quad.Size.Y - h), new Vector2(quad.Size.X, h));
                var ssrc = new Rect(src.X, fromTop ? src.Y : src.YMax - sh, src.Width, sh);
                ctx.Backend.DrawQuad(tex, ssrc, sub, color);
            }
            return;
        }

        if (Type == ImageType.Tiled && sprite is not null && src.Width > 0 && src.Height > 0)
        {
            DrawTiled(ctx, tex!, src, quad, color);
            return;
        }
        if (Type == ImageType.Sliced && sprite is not null && !sprite.Border.IsZero)
        {
            DrawSliced(ctx, tex!, src, sprite.Border, quad, color);
            return;
        }
        if (Oval && Type == ImageType.Simple)
        {
            ctx.Backend.DrawOval(tex, src, quad, color);
            return;
        }
        ctx.Backend.DrawQuad(tex, src, quad, color);
    }

    /// <summary>Repeats the sprite at its own size (times <see cref="PixelsPerUnitMultiplier"/>) from the top-left,
    /// cutting the last row and column; at most 4,096 tiles.</summary>
    void DrawTiled(DrawContext ctx, Texture2D tex, Rect src, in ScreenQuad quad, Color color)
    {
        // Screen units per canvas unit, taken from the width and used for both axes; the floor
        // prevents a division by zero.
        float k = quad.Size.X / MathF.Max(1e-3f, RectTransform.CachedRect.Width);
        float tw = src.Width * PixelsPerUnitMultiplier * k, th = src.Height * PixelsPerUnitMultiplier * k;
        if (tw < 0.5f || th < 0.5f) { ctx.Backend.DrawQuad(tex, src, quad, color); return; }
        int cols = (int)MathF.Ceiling(quad.Size.X / tw), rows = (int)MathF.Ceiling(quad.Size.Y / th);
        // Widened to long because the product of two large counts could overflow and slip under
        // the limit. 100 by 50 tiles make 5,000, so the sprite is drawn once, stretched.
        if ((long)cols * rows > 4096) { ctx.Backend.DrawQuad(tex, src, quad, color); return; }
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                // The last column and row get what is left. A quad 250 wide with tiles of 100 has
                // 3 columns; the last is 50 wide and shows half the source, at unchanged scale.
                float w = MathF.Min(tw, quad.Size.X - x * tw), h = MathF.Min(th, quad.Size.Y - y * th);
                var sub = quad.Sub(new Vector2(x * tw, y * th), new Vector2(w, h));
                if (ctx.IsCulled(sub)) continue;
                ctx.Backend.DrawQuad(tex, new Rect(src.X, src.Y, src.Width * w / tw, src.Height * h / th), sub, color);
            }
    }

    void DrawSliced(DrawContext ctx, Texture2D tex, Rect src, Border b, in ScreenQuad quad, Color color)
    {
        // Border sizes on screen: sprite pixels times the canvas scale (and the object's scale).
        var rt = RectTransform;
        float k = quad.Size.X / MathF.Max(1e-3f, rt.CachedRect.Width);
        float l = b.Left * PixelsPerUnitMultiplier * k, r = b.Right * PixelsPerUnitMultiplier * k;
        float t = b.Top * PixelsPerUnitMultiplier * k, bo = b.Bottom * PixelsPerUnitMultiplier * k;
        float W = quad.Size.X, H = quad.Size.Y;
        // Opposite borders that do not fit shrink together. With W = 30 and both at 20, f is 0.75,
        // each becomes 15, and the empty middle column is skipped below. The source borders stay
        // whole, so the corners are squeezed, not cropped.
        if (l + r > W && l + r > 0) { float f = W / (l + r); l *= f; r *= f; }
        if (t + bo > H && t + bo > 0) { float f = H / (t + bo); t *= f; bo *= f; }
        Span<float> dx = [0, l, W - r, W];
        Span<float> dy = [0, t, H - bo, H];
        Span<float> sx = [src.X, src.X + b.Left, src.XMax - b.Right, src.XMax];
        Span<float> sy = [src.Y, src.Y + b.Top, src.YMax - b.Bottom, src.YMax];
        for (int yi = 0; yi < 3; yi++)
            for (int xi = 0; xi < 3; xi++)
            {
                float w = dx[xi + 1] - dx[xi], h = dy[yi + 1] - dy[yi];
                if (w <= 0.01f || h <= 0.01f) continue;
                var sub = quad.Sub(new Vector2(dx[xi], dy[yi]), new Vector2(w, h));
                ctx.Backend.DrawQuad(tex, Rect.MinMax(sx[xi], sy[yi], sx[xi + 1], sy[yi + 1]), sub, color);
            }
    }

    // Layout sizes: the sprite's natural size.
    public float MinWidth => 0;
    public float MinHeight => 0;
    /// <summary>
    /// Without a sprite this is 0, which LayoutUtility still takes as an answer; it passes over
    /// negative values only.
    /// </summary>
    public float PreferredWidth => Sprite?.Size.X ?? 0;
    public float PreferredHeight => Sprite?.Size.Y ?? 0;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;
    /// <summary>
    /// Lower than the default of 1 in LayoutElement, whose set sizes therefore win over the
    /// sprite's.
    /// </summary>
    public int LayoutPriority => 0;
}
