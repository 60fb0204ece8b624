using System.Numerics;

namespace Sarn.Table;

/// <summary>
/// The named positions of the table layout on the 1280x720 canvas. Each is a fraction of half the layer's width
/// and height with a direction per axis (y up), so it follows the layer when the window is resized.
/// </summary>
public static class TableLayout
{
    /// <summary>The reference size of the table's layers.</summary>
    public static readonly Vector2 CanvasSize = new(1280, 720);

    public const string TopPlayer = "Top player";
    public const string RightPlayer = "Right player";
    public const string LeftPlayer = "Left player";
    public const string BotPlayer = "Bot player";
    public const string MainPlayer = "Main player";
    public const string StartCard = "Start Card";
    public const string EndCard = "End Card";
    public const string ButtonThrow = "Button Throw";

    /// <summary>A fresh copy of the table's positions (each view may own and edit its own).</summary>
    public static PositionAsset Positions => new()
    {
        dataPosition =
        {
            new BasePosition(TopPlayer, 0f, 0.74f, 1, 1),
            new BasePosition(RightPlayer, 0.8f, 0.12f, 1, 1),
            new BasePosition(LeftPlayer, 0.8f, 0.12f, -1, 1),
            new BasePosition(BotPlayer, 0f, 0.4f, 1, -1),
            new BasePosition(MainPlayer, 0.8f, 0.4f, -1, -1),
            new BasePosition(StartCard, 0.55f, 0.44f, -1, -1),
            new BasePosition(EndCard, 0.55f, 0.44f, 1, -1),
            new BasePosition(ButtonThrow, 0.45f, 0.1f, 1, -1),
        },
    };
}
