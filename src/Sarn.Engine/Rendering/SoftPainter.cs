/*
 * Shapes, noise and text are drawn on the CPU into one float canvas, which is then turned into
 * bytes or a backend texture. The fill methods work out how much of each pixel a shape covers and
 * pass that to Put or Blend, the two places where colour is mixed in and off-canvas pixels are
 * dropped. Calls layer in order, each over what is already there, and Rotate180 turns only what
 * has been drawn so far. ToPixels reads the canvas without changing it, so painting can go on
 * afterwards.
 */
using System.Numerics;

namespace Sarn.Engine;

/// <summary>An anti-aliased software painter into premultiplied RGBA floats; text comes from the window's font.</summary>
internal sealed class SoftPainter(int width, int height, RaylibBackend backend) : IPixelPainter
{
    /// <summary>
    /// Row by row, four floats per pixel in the order R, G, B, A, with colour already multiplied by
    /// alpha. A new canvas is all zeros, so fully transparent.
    /// </summary>
    readonly float[] _px = new float[width * height * 4];

    public int Width => width;
    public int Height => height;

    void Blend(int x, int y, Color c, float coverage)
    {
        // The cast to uint turns a negative coordinate into a huge number, so one comparison
        // rejects both sides of the range.
        if ((uint)x >= (uint)width || (uint)y >= (uint)height || coverage <= 0) return;
        float a = c.A * Math.Min(1, coverage);
        int i = (y * width + x) * 4;
        float k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>A fully transparent colour punches a hole (clears) instead of blending.</summary>
    void Put(int x, int y, Color c, float coverage)
    {
        // Blending with zero alpha would change nothing, so that case is used to erase. All four
        // channels shrink together to stay premultiplied: coverage 0.25 keeps 75% of the pixel.
        if (c.A <= 0)
        {
            if ((uint)x >= (uint)width || (uint)y >= (uint)height) return;
            int i = (y * width + x) * 4;
            float k = 1 - Math.Clamp(coverage, 0, 1);
            _px[i] *= k; _px[i + 1] *= k; _px[i + 2] *= k; _px[i + 3] *= k;
            return;
        }
        Blend(x, y, c, coverage);
    }

    public void FillRect(Rect r, Color c)
    {
        for (int y = (int)MathF.Floor(r.Y); y < (int)MathF.Ceiling(r.YMax); y++)
            for (int x = (int)MathF.Floor(r.X); x < (int)MathF.Ceiling(r.XMax); x++)
            {
                float cov = Overlap(x, r.X, r.XMax) * Overlap(y, r.Y, r.YMax);
                Put(x, y, c, cov);
            }
    }

    /// <summary>
    /// Length of the pixel span p to p + 1 that lies between a and b. With a = 2.25 and b = 5,
    /// pixel 2 gives 0.75 and pixel 3 gives 1; the x and y results multiplied give the covered
    /// area.
    /// </summary>
    static float Overlap(int p, float a, float b) => Math.Clamp(MathF.Min(p + 1, b) - MathF.Max(p, a), 0, 1);

    public void FillRoundedRect(Rect r, float radius, Color c)
    {
        // Capped at half the shorter side, since a larger radius would make the inner half-size
        // below negative.
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        var centre = r.Center;
        var half = r.Size / 2 - new Vector2(radius);
        for (int y = (int)MathF.Floor(r.Y); y < (int)MathF.Ceiling(r.YMax); y++)
            for (int x = (int)MathF.Floor(r.X); x < (int)MathF.Ceiling(r.XMax); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                var q = Vector2.Abs(p) - half;
                // Signed distance from the pixel centre to the outline, negative inside. The first
                // term measures from outside the inner box, the second from within it.
                float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
                // Turns distance into a soft edge one pixel wide: d = -0.5 is fully covered, 0 is
                // half, 0.5 is nothing.
                Put(x, y, c, 0.5f - d);
            }
    }

    public void FillCircle(Vector2 centre, float radius, Color c)
    {
        for (int y = (int)MathF.Floor(centre.Y - radius - 1); y <= (int)MathF.Ceiling(centre.Y + radius + 1); y++)
            for (int x = (int)MathF.Floor(centre.X - radius - 1); x <= (int)MathF.Ceiling(centre.X + radius + 1); x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) - radius;
                Put(x, y, c, 0.5f - d);
            }
    }

    public void FillLine(Vector2 a, Vector2 b, float width, Color c)
    {
        float r = width / 2;
        int x0 = (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1), x1 = (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1);
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, b.Y) - r - 1), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + r + 1);
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a round
        // dot.
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Position of the nearest point along the segment. Clamping it to the ends gives
                // the line round caps.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * t) - r;
                Put(x, y, c, 0.5f - d);
            }
    }

    public void FillGradient(Rect r, Color top, Color bottom)
    {
        for (int y = (int)MathF.Floor(r.Y); y < (int)MathF.Ceiling(r.YMax); y++)
        {
            // Sampled at the row's centre, so a height of 10 starts at 0.05. The row goes through
            // Blend, not Put, so a gradient fading to transparent leaves the canvas showing
            // instead of erasing it.
            var c = Color.Lerp(top, bottom, (y + 0.5f - r.Y) / MathF.Max(1, r.Height));
            for (int x = (int)MathF.Floor(r.X); x < (int)MathF.Ceiling(r.XMax); x++)
                Blend(x, y, c, Overlap(x, r.X, r.XMax) * Overlap(y, r.Y, r.YMax));
        }
    }

    public void Noise(Rect r, Color c, float density, int seed)
    {
        // A number is drawn for every pixel of the rectangle, even those off the canvas, so
        // clipping does not shift the pattern for a given seed.
        var rnd = new Random(seed);
        for (int y = (int)r.Y; y < (int)r.YMax; y++)
            for (int x = (int)r.X; x < (int)r.XMax; x++)
                if (rnd.NextDouble() < density) Blend(x, y, c, 1);
    }

    public void DrawText(string text, Vector2 topLeft, float size, Color c, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (w, h, rgba) = backend.RenderText(text, size, style);
        Stamp(rgba, w, h, (int)MathF.Round(topLeft.X), (int)MathF.Round(topLeft.Y), c);
    }

    public void DrawTextCentered(string text, Vector2 centre, float size, Color c, FontStyle style = FontStyle.Normal)
    {
        if (string.IsNullOrEmpty(text)) return;
        var (w, h, rgba) = backend.RenderText(text, size, style);
        Stamp(rgba, w, h, (int)MathF.Round(centre.X - w / 2f), (int)MathF.Round(centre.Y - h / 2f), c);
    }

    void Stamp(byte[] rgba, int w, int h, int ox, int oy, Color tint)
    {
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Only the bitmap's alpha is used, as coverage; the colour comes from the tint.
                float a = rgba[(y * w + x) * 4 + 3] / 255f;
                if (a > 0) Blend(ox + x, oy + y, tint, a);
            }
    }

    public void Rotate180(Rect r)
    {
        int x0 = (int)r.X, y0 = (int)r.Y, x1 = (int)r.XMax - 1, y1 = (int)r.YMax - 1;
        int total = (x1 - x0 + 1) * (y1 - y0 + 1);
        // Each step swaps a pixel with its mirror, so going past half would undo the work. In a 3
        // by 3 area, four swaps leave the centre pixel in place.
        for (int n = 0; n < total / 2; n++)
        {
            int ax = x0 + n % (x1 - x0 + 1), ay = y0 + n / (x1 - x0 + 1);
            int bx = x1 - (ax - x0), by = y1 - (ay - y0);
            if ((uint)ax >= (uint)width || (uint)bx >= (uint)width || (uint)ay >= (uint)height || (uint)by >= (uint)height) continue;
            int i = (ay * width + ax) * 4, j = (by * width + bx) * 4;
            for (int k = 0; k < 4; k++) (_px[i + k], _px[j + k]) = (_px[j + k], _px[i + k]);
        }
    }

    /// <summary>Bumped when the painting itself changes, so atlases cached by an older painter are not used.</summary>
    internal const int Version = 1;

    public Texture2D ToTexture(string name) => backend.Upload(name, width, height, ToPixels());

    public byte[] ToPixels()
    {
        var bytes = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            float a = _px[i * 4 + 3];
            if (a <= 0) continue;
            // Divides alpha back out, as the bytes hold straight colour: 0.25 stored at alpha 0.5
            // becomes 128. Adding 0.5 rounds to nearest.
            for (int k = 0; k < 3; k++) bytes[i * 4 + k] = (byte)Math.Clamp(_px[i * 4 + k] / a * 255 + 0.5f, 0, 255);
            bytes[i * 4 + 3] = (byte)Math.Clamp(a * 255 + 0.5f, 0, 255);
        }
        // Spread colour into transparent neighbours so filtering does not darken edges.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                if (bytes[i + 3] != 0) continue;
                // Tests the alpha of the left, right, upper and lower neighbours and takes the
                // first that is not zero; i - 1 and i + 7 are the left and right alpha bytes.
                int j = x > 0 && bytes[i - 1] != 0 ? i - 4 : x < width - 1 && bytes[i + 7] != 0 ? i + 4
                    : y > 0 && bytes[i - width * 4 + 3] != 0 ? i - width * 4 : y < height - 1 && bytes[i + width * 4 + 3] != 0 ? i + width * 4 : -1;
                // Alpha stays 0, so a filled pixel never serves as a source itself and colour
                // spreads by just one pixel.
                if (j >= 0 && bytes[j + 3] != 0) { bytes[i] = bytes[j]; bytes[i + 1] = bytes[j + 1]; bytes[i + 2] = bytes[j + 2]; }
            }
        return bytes;
    }

    public void Dispose() { }
}
