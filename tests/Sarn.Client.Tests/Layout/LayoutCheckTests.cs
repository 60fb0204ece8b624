/*
 * Tests LayoutCheck on a small hand-built canvas instead of a real table. Each test places labels,
 * a button or a panel at chosen points, and Check runs the frames that lay them out before it
 * reads the result. The first test provokes three rules at once beside a harmless pair of labels;
 * the second covers an overlapping pair with a dimmer and expects no fault.
 */
using System.Numerics;
using Sarn.App.Kit;
using Sarn.Client.Tests.App;
using Sarn.Client.Tests.Screens;
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Client.Tests.Layout;

[Collection(AppCollection.Name)]
public sealed class LayoutCheckTests : IDisposable
{
    private readonly ScreenBed _bed = new();
    private readonly GameObject _canvas;

    public LayoutCheckTests()
    {
        _canvas = new GameObject("Canvas") { Tag = "Canvas" };
        _canvas.AddComponent<Canvas>();
    }

    public void Dispose() => _bed.Dispose();

    /// <summary>
    /// Gives each label a box of 200 by 40, which the positions in the tests are chosen against.
    /// </summary>
    private Text Label(string name, string text, Vector2 at)
    {
        var label = ShellUi.Label(_canvas.Transform, name, text, 24, Color.White, TextAnchor.MiddleCenter);
        ShellUi.Place(label.GameObject, new Vector2(0, 0), at, new Vector2(200, 40));
        return label;
    }

    private List<LayoutFault> Check()
    {
        // Frames must run first, because the check reads what the host has drawn and new widgets
        // are not in that list yet.
        _bed.Frames();
        return LayoutCheck.Check(_bed.Host, "test");
    }

    [Fact]
    public void Each_rule_names_its_two_widgets_and_labels_apart_pass()
    {
        Label("apart1", "Minh Tuấn", new Vector2(200, 300));
        // Boxes 40 high placed 40 apart touch without overlapping, so this pair must not be
        // reported.
        Label("apart2", "86.5K", new Vector2(200, 340));
        Label("over1", "+15K", new Vector2(600, 300));
        // Shifted by 10 and 5, the box shares 190 by 35 with the one before, far above the slack
        // of 2.
        Label("over2", "Nhì", new Vector2(610, 305));
        Label("edge", "Thu Hà", new Vector2(1270, 100));
        var button = ShellUi.Node(_canvas.Transform, "btnReady");
        ShellUi.Place(button, Vector2.Zero, new Vector2(900, 500), new Vector2(120, 50));
        ShellUi.AddImage(button, null, Color.FromBytes(40, 150, 60));
        button.AddComponent<Button>();
        // A sibling of the button, not a child, added later at the same point: a raycast at the
        // button's centre hits this panel, which counts as covering it.
        var panel = ShellUi.Node(_canvas.Transform, "countdown");
        ShellUi.Place(panel, Vector2.Zero, new Vector2(900, 500), new Vector2(60, 60));
        ShellUi.AddImage(panel, null, Color.FromBytes(20, 20, 20));

        var faults = Check();
        // The sort makes the comparison independent of the order in which rules run: "button
        // covered" goes last because false sorts before true, and the rest go by descending rule
        // name.
        Assert.Equal(
            [
                ("text over text", "Canvas/over1 \"+15K\"", "Canvas/over2 \"Nhì\""),
                ("off the canvas", "Canvas/edge \"Thu Hà\"", "canvas 1280x720"),
                ("button covered", "Canvas/btnReady", "Canvas/countdown"),
            ],
            faults.Select(f => (f.Rule, Cut(f.First), Cut(f.Second))).OrderBy(f => f.Rule == "button covered").ThenByDescending(f => f.Rule));
    }

    [Fact]
    public void What_a_modal_window_dims_is_not_read()
    {
        Label("under1", "+15K", new Vector2(600, 300));
        Label("under2", "Nhì", new Vector2(610, 305));
        // Stretched over the canvas with the white sprite and a dark colour, it is taken as a
        // dimmer. The labels are drawn before it, so they drop out of the check although they
        // overlap as in the test above.
        var dim = ShellUi.Node(_canvas.Transform, "outArea");
        dim.RectTransform.Stretch();
        ShellUi.AddImage(dim, ShellUi.UiSprite("white"), ShellUi.Dim);
        Assert.Empty(Check());
    }

    /// <summary>The widget's name and text, without where it lies.</summary>
    private static string Cut(string described) => described.Split(" @")[0];
}
