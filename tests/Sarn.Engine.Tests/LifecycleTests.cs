/*
 * Checks the life of objects and components: the order of their callbacks, finding, copying and
 * destroying them, and loading scenes. Tests build objects, move time on with Host.Step, and
 * compare the journal written by Recorder components with the exact order expected. Awake and
 * OnEnable come at once when a component is added to an active object, while Start, the updates
 * and deferred destruction wait for a step. Failures inside callbacks must end up in the log and
 * leave the rest of the frame running.
 */
using Sarn.Engine;
using Sarn.Engine.UI;

namespace Sarn.Engine.Tests;

public class LifecycleTests : EngineTest
{
    /// <summary>
    /// Reads the static field anew on each use, because the base constructor puts a new list there
    /// for each test.
    /// </summary>
    static List<string> J => Recorder.Journal;

    [Fact]
    public void Callbacks_follow_the_lifecycle_order()
    {
        var go = new GameObject("A");
        go.AddComponent<Recorder>();
        Assert.Equal(["A:Awake", "A:OnEnable"], J);
        // Long enough for one FixedUpdate; the steps of 0.001 below are too short to bring on
        // another, so their lists have none.
        Host.Step(0.02f);
        Assert.Equal(["A:Awake", "A:OnEnable", "A:Start", "A:Update", "A:FixedUpdate", "A:LateUpdate"], J);
        J.Clear();
        go.SetActive(false);
        go.SetActive(true);
        Host.Step(0.001f);
        // Switching off and on repeats OnDisable and OnEnable but not Awake or Start, which run
        // once in a component's life.
        Assert.Equal(["A:OnDisable", "A:OnEnable", "A:Update", "A:LateUpdate"], J);
        J.Clear();
        GameObject.Destroy(go);
        // Destroy only marks the object. It still gets the Update and LateUpdate of the next step
        // and goes at the end of it, with OnDisable before OnDestroy.
        Assert.False(go.IsDestroyed);
        Host.Step(0.001f);
        Assert.Equal(["A:Update", "A:LateUpdate", "A:OnDisable", "A:OnDestroy"], J);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("A"));
    }

    [Fact]
    public void Objects_created_and_destroyed_during_a_frame()
    {
        var spawner = new GameObject("S").AddComponent<Recorder>();
        GameObject? child = null;
        // First update: makes the child. Second update: asks for its destruction. Both happen
        // while the host is going through its components, which is the case under test.
        spawner.OnUpdateAction = r =>
        {
            if (child is null)
            {
                child = new GameObject("C");
                child.AddComponent<Recorder>();
            }
            else if (!child.IsDestroyed) GameObject.Destroy(child);
        };
        Host.Step(0.001f);
        // The new object awakes at once but starts and updates from the next frame.
        Assert.Equal(["S:Awake", "S:OnEnable", "S:Start", "S:Update", "C:Awake", "C:OnEnable", "S:LateUpdate"], J);
        J.Clear();
        Host.Step(0.001f);
        // Start of the newcomer comes before any Update of the frame. The child still gets
        // C:Update after S:Update has asked for its destruction, since that waits for the end of
        // the frame.
        Assert.Equal(["C:Start", "S:Update", "C:Update", "S:LateUpdate", "C:LateUpdate", "C:OnDisable", "C:OnDestroy"], J);
        Assert.True(child!.IsDestroyed);
    }

    [Fact]
    public void Inactive_objects_do_not_awake_until_activated_and_never_awoken_ones_skip_OnDestroy()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<Recorder>();
        Assert.Empty(J);
        // The child's own switch is still on; the parent's is what keeps it inactive, so turning
        // the parent on is enough to wake it.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        parent.SetActive(true);
        Assert.Equal(["C:Awake", "C:OnEnable"], J);

        J.Clear();
        var never = new GameObject("N");
        never.SetActive(false);
        never.AddComponent<Recorder>();
        // Works without a step. As the component never had its Awake, it gets neither OnDisable
        // nor OnDestroy.
        GameObject.DestroyImmediate(never);
        Assert.Empty(J);
        Assert.True(never.IsDestroyed);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_component_alone()
    {
        var p = new GameObject("P");
        var c = new GameObject("C");
        c.Transform.SetParent(p.Transform);
        var rc = c.AddComponent<Recorder>();
        var other = p.AddComponent<Recorder>();
        // Passing a component removes that one alone; its object lives on, as checked below.
        // Passing the object takes its children and their components with it.
        GameObject.Destroy(other);
        Host.Step(0.001f);
        Assert.True(other.IsDestroyed);
        Assert.Null(p.GetComponent<Recorder>());
        Assert.False(p.IsDestroyed);
        GameObject.Destroy(p);
        Host.Step(0.001f);
        Assert.True(c.IsDestroyed && rc.IsDestroyed && p.IsDestroyed);
        Assert.False(EngineObject.IsAlive(c));
    }

    sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_others_still_run()
    {
        new GameObject("T").AddComponent<Thrower>();
        new GameObject("R").AddComponent<Recorder>();
        Host.Step(0.001f);
        Host.Step(0.001f);
        // Thrower was made first and throws in both frames, yet the recorder gets both updates: it
        // is neither skipped nor stopped.
        Assert.Equal(2, J.Count(x => x == "R:Update"));
        // The message must also name the object, in quotes, so that a reader can tell which one
        // failed.
        Assert.Contains(Errors, e => e.Contains("boom") && e.Contains("\"T\""));
    }

    /// <summary>Asks for a missing resource, atlas or scene from the callback named in <see cref="Where"/>.</summary>
    sealed class BadName : Graphic, ILayoutController, IPointerClickHandler
    {
        /// <summary>
        /// Static because AddComponent runs Awake before it returns: a field on the instance could
        /// not be set in time for the "Awake" row.
        /// </summary>
        public static string Where = "", Kind = "";
        static void Fail(string at)
        {
            // Each callback passes its own label, so just the one the row names asks for something
            // missing.
            if (at != Where) return;
            if (Kind == "resource") Resources.Load("Prefabs/Missing");
            else if (Kind == "atlas") Resources.GetAtlas("MissingAtlas");
            else SceneManager.LoadScene("MissingScene");
        }
        protected override void Awake() => Fail("Awake");
        protected override void Start() => Fail("Start");
        protected override void Update() => Fail("Update");
        protected override void FixedUpdate() => Fail("FixedUpdate");
        protected override void LateUpdate() => Fail("LateUpdate");
        /// <summary>
        /// Draws nothing in the other rows too, so the draw call asserted in the test has to come
        /// from the other picture.
        /// </summary>
        protected override void OnDraw(DrawContext ctx) => Fail("OnDraw");
        public void SetLayout() => Fail("SetLayout");
        public void OnPointerClick(PointerEventData e) => Fail("Click");
    }

    [Theory]
    [InlineData("Awake", "resource", "Prefabs/Missing")]
    [InlineData("Start", "scene", "MissingScene")]
    [InlineData("Update", "atlas", "MissingAtlas")]
    [InlineData("FixedUpdate", "resource", "Prefabs/Missing")]
    [InlineData("LateUpdate", "scene", "MissingScene")]
    [InlineData("OnDraw", "atlas", "MissingAtlas")]
    [InlineData("SetLayout", "resource", "Prefabs/Missing")]
    [InlineData("Click", "scene", "MissingScene")]
    public void A_missing_name_in_any_callback_is_logged_by_name_and_the_frame_goes_on(string where, string kind, string name)
    {
        (BadName.Where, BadName.Kind) = (where, kind);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var bad = new GameObject("Bad");
        bad.Transform.SetParent(canvas.Transform, false);
        bad.RectTransform.SizeDelta = new(100, 100);
        bad.AddComponent<BadName>();
        var other = new GameObject("Other");
        other.Transform.SetParent(canvas.Transform, false);
        // Moved aside so that it does not cover the centre, where the click on the other object
        // has to land.
        other.RectTransform.AnchoredPosition = new(300, 0);
        other.AddComponent<Image>();
        other.AddComponent<Recorder>();
        int ends = 0;
        Host.AddFrameHook(FramePhase.EndOfFrame, () => ends++);

        Host.Step(0.02f);
        Host.Step(0.02f);
        Host.Click(bad);

        // Two steps and one more frame run by Host.Click. A failure that cut a frame short would
        // leave one of these three counts below 3.
        Assert.Equal(3, J.Count(x => x == "Other:Update"));
        Assert.Equal(3, J.Count(x => x == "Other:LateUpdate"));
        Assert.Equal(3, ends);
        Assert.True(Host.Headless.DrawCalls >= 1, "the other image was not drawn");
        // "Click" is part of the method name OnPointerClick, so that row matches a message giving
        // either one.
        Assert.Contains(Errors, e => e.Contains(where) && e.Contains(name));
    }

    [Fact]
    public void Find_by_name_path_and_type()
    {
        var a = new GameObject("A");
        var b = new GameObject("B"); b.Transform.SetParent(a.Transform);
        var c = new GameObject("C"); c.Transform.SetParent(b.Transform);
        c.AddComponent<Recorder>();
        Assert.Same(c, GameObject.Find("A/B/C"));
        // Without a leading slash the path may start at any object, here B. With one it must start
        // at a root, so "/B/C" finds nothing because B has a parent.
        Assert.Same(c, GameObject.Find("B/C"));
        Assert.Same(c, GameObject.Find("/A/B/C"));
        Assert.Null(GameObject.Find("/B/C"));
        Assert.Same(c, GameObject.Find("C"));
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        Assert.Null(a.Transform.Find("B/X"));
        Assert.NotNull(a.GetComponentInChildren<Recorder>());
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
        b.SetActive(false);
        // C is still switched on itself, but an inactive parent is enough to hide it from searches
        // unless inactive objects are asked for.
        Assert.Null(GameObject.Find("A/B/C"));
        Assert.Null(a.GetComponentInChildren<Recorder>());
        Assert.NotNull(a.GetComponentInChildren<Recorder>(includeInactive: true));
    }

    /// <summary>
    /// One field for each kind of value a copy has to treat in its own way: references inside and
    /// outside the tree, a list, a map, a set, a plain number and an event.
    /// </summary>
    sealed class Holder : Component
    {
        public GameObject? Inner;
        public GameObject? Outside;
        public List<Transform> Items = new();
        /// <summary>
        /// The unusual comparer is there to be checked: the copy must ignore case as well.
        /// </summary>
        public Dictionary<string, GameObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<GameObject> Picked = new();
        public int Value;
        public EngineEvent Clicked = new();
    }

    [Fact]
    public void Instantiate_copies_a_tree_and_points_inner_references_at_the_copy()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var inner = new GameObject("Inner");
        inner.Transform.SetParent(root.Transform);
        var h = root.AddComponent<Holder>();
        h.Inner = inner; h.Outside = outside; h.Value = 7; h.Items.Add(inner.Transform);
        h.ByName["inner"] = inner; h.ByName["outside"] = outside; h.Picked.Add(inner);
        int clicks = 0;
        h.Clicked.AddListener(() => clicks++);
        inner.AddComponent<Recorder>();
        // Drops the entries made when Recorder was added to the original, so what follows comes
        // from the copy.
        J.Clear();

        var copy = GameObject.Instantiate(root);
        Assert.Equal("Root(Clone)", copy.Name);
        var ch = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, ch);
        Assert.Equal(7, ch.Value);
        // A reference into the copied tree moves to the matching object of the copy; one that
        // leads outside it, as on the next line, still points at the same object.
        Assert.Same(copy.Transform.Find("Inner")!.GameObject, ch.Inner);
        Assert.Same(outside, ch.Outside);
        Assert.NotSame(h.Items, ch.Items);
        Assert.Same(ch.Inner!.Transform, ch.Items[0]);
        // Sets and maps are the copy's own (same comparer), pointing into the copy too.
        Assert.NotSame(h.ByName, ch.ByName);
        // The key was added as "inner", so this lookup works only if the comparer came along with
        // the entries.
        Assert.Same(ch.Inner, ch.ByName["INNER"]);
        Assert.Same(outside, ch.ByName["outside"]);
        Assert.NotSame(h.Picked, ch.Picked);
        Assert.Equal([ch.Inner], ch.Picked);
        // Listeners are not copied: a click on the copy must not run code that was set up for the
        // original.
        Assert.Equal(0, ch.Clicked.ListenerCount);
        // The name shows that "(Clone)" is added to the root alone. Holder writes no journal, so
        // the inner recorder is the one heard.
        Assert.Equal(["Inner:Awake", "Inner:OnEnable"], J);
        // Copying a component copies the whole object it sits on and returns the matching
        // component of the copy.
        var compCopy = GameObject.Instantiate(h);
        Assert.NotSame(h, compCopy);
        Assert.Equal("Root(Clone)", compCopy.GameObject.Name);
    }

    [Fact]
    public void Kept_object_survives_scene_load_and_others_are_destroyed()
    {
        Host.Scenes.Register("One", _ => new GameObject("InOne"));
        Host.Scenes.Register("Two", _ => new GameObject("InTwo"));
        SceneManager.LoadScene("One");
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);
        // Found without a step in between: LoadScene has built its scene by the time it returns,
        // while the async form below is not done until the host steps.
        var inOne = GameObject.Find("InOne")!;
        var op = SceneManager.LoadSceneAsync("Two");
        Assert.False(op.IsDone);
        Host.StepUntil(() => op.IsDone);
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.Equal(1f, op.Progress);
        Assert.True(inOne.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(GameObject.Find("InTwo"));
        // A child detached from a kept object stays kept.
        var keptChild = new GameObject("KeptChild");
        keptChild.Transform.SetParent(kept.Transform);
        keptChild.Transform.SetParent(null);
        // Created in scene "Two", the child moved over when it was put under the kept object, and
        // losing its parent does not send it back.
        Assert.Same(Host.Scenes.PersistentScene, keptChild.Scene);
        Assert.Equal("Two", SceneManager.GetActiveScene().Name);
    }

    [Fact]
    public void Unknown_scene_fails_at_once_with_its_name_and_last_request_wins()
    {
        var bad = SceneManager.LoadSceneAsync("Nope");
        // No step is needed: the name is checked on the request, so the caller gets the failure
        // straight away.
        Assert.True(bad.IsDone);
        Assert.True(bad.Failed);
        Assert.Contains("Nope", bad.Error);
        string? completed = null;
        // Subscribing after the end calls the handler at once, so a late listener does not miss
        // the result.
        bad.Completed += o => completed = o.Error;
        Assert.Contains("Nope", completed);

        int builtA = 0, builtB = 0;
        Host.Scenes.Register("A", _ => builtA++);
        Host.Scenes.Register("B", _ => builtB++);
        // Requested before any step, then overtaken by "B". It is closed as failed, so nobody
        // waits on it for ever, and its builder does not run.
        var a = SceneManager.LoadSceneAsync("A");
        var b = SceneManager.LoadSceneAsync("B");
        Host.StepUntil(() => b.IsDone);
        Assert.True(a.IsDone && a.Failed);
        Assert.False(b.Failed);
        Assert.Equal(0, builtA);
        Assert.Equal(1, builtB);

        // An exception in a builder ends the load as failed and its text goes into Error, so
        // StepUntil returns and does not throw.
        Host.Scenes.Register("Broken", _ => throw new InvalidOperationException("bad builder"));
        var broken = SceneManager.LoadSceneAsync("Broken");
        Host.StepUntil(() => broken.IsDone);
        Assert.True(broken.Failed);
        Assert.Contains("bad builder", broken.Error);
    }
}
