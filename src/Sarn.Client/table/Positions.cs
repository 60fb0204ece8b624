using System.Numerics;
using Sarn.Engine.UI;

namespace Sarn.Table;

/// <summary>The seat places of a table.</summary>
#pragma warning disable CS8981 // the seat places keep their wire-model name
public enum location
{
    top = 0,
    right = 1,
    left = 2,
    bottom = 3,
    main = 4,
    top1 = 5,
    top2 = 6,
    top3 = 7,
    top4 = 8,
    right1 = 9,
    right2 = 10,
    left1 = 11,
    left2 = 12,
    none = 13,
}
#pragma warning restore CS8981

/// <summary>One named position: fractions of half the layer's width and height, with a direction per axis.</summary>
public sealed class BasePosition
{
    public string name = "";
    public float X;
    public float Y;
    public int directionX = -1;
    public int directionY = -1;

    public BasePosition()
    {
    }

    public BasePosition(string name, float x, float y, int directionX, int directionY)
    {
        this.name = name;
        X = x;
        Y = y;
        this.directionX = directionX;
        this.directionY = directionY;
    }

    /// <summary>The point in a layer of the given size.</summary>
    public Vector3 GetPosition(Vector2 canvasSize) =>
        new(X * (canvasSize.X * 0.5f) * directionX, Y * (canvasSize.Y * 0.5f) * directionY, 0);

    public Vector3 GetPosition(RectTransform? canvas) => GetPosition(SizeOf(canvas));

    internal static Vector2 SizeOf(RectTransform? canvas) => canvas == null ? TableLayout.CanvasSize : canvas.Rect.Size;
}

/// <summary>The named positions of a table layout.</summary>
public sealed class PositionAsset
{
    public List<BasePosition> dataPosition = new();

    /// <summary>The first position of that name in the layer, or the origin when the asset lacks it.</summary>
    public Vector3 GetPositionByName(string name, Vector2 canvasSize)
    {
        foreach (var p in dataPosition)
            if (p.name == name) return p.GetPosition(canvasSize);
        return Vector3.Zero;
    }

    public Vector3 GetPositionByName(string name, RectTransform? canvas) => GetPositionByName(name, BasePosition.SizeOf(canvas));
}

/// <summary>One seat of the table view: its place and the seat widget's object.</summary>
public sealed class GroupUser
{
    public location location;
    public Sarn.Engine.GameObject obj;

    public GroupUser(location location, Sarn.Engine.GameObject obj)
    {
        this.location = location;
        this.obj = obj;
    }
}

/// <summary>One seat anchor of a table controller: a place and a point in the controller's player layer.</summary>
public sealed class PointPlayer
{
    public PointPlayer(location lc, float x, float y)
    {
        this.lc = lc;
        point = new Vector2(x, y);
    }

    public location lc { get; set; }

    public Vector2 point { get; set; }
}
