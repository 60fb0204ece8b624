/*
 * Holds an object's local position, rotation and scale and its place in the tree. World values are
 * not cached: each read walks up the parents and combines their local values. SetParent does the
 * relinking and keeps three things in step: the parent reference, the parent's child list and the
 * object's scene, where a root is listed in its scene and a child has a null SceneField. It then
 * updates the active state, calls the components' change callbacks and marks the hierarchy as
 * changed.
 */
using System.Collections;
using System.Numerics;

namespace Sarn.Engine;

/// <summary>Position, rotation (about z, degrees, counter-clockwise), scale and the parent/children tree.
/// Coordinates are y-up: +y moves an object up the screen. The concrete transform of every object is a
/// <see cref="UI.RectTransform"/>.</summary>
public abstract class Transform : Component, IEnumerable<Transform>
{
    internal Transform? ParentField;
    /// <summary>
    /// The list order is the sibling order that GetSiblingIndex and SetSiblingIndex work with.
    /// </summary>
    internal readonly List<Transform> ChildList = new(0);
    internal Vector3 LocalPositionField;
    internal Vector3 LocalScaleField = Vector3.One;
    internal float RotationZ;

    private protected Transform() { }

    public Transform? Parent
    {
        get => ParentField;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.ParentField is not null) t = t.ParentField;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];
    /// <summary>
    /// Enumerates a copy, so a loop may reparent or remove children; one that is removed midway is
    /// still visited.
    /// </summary>
    public IEnumerator<Transform> GetEnumerator() => ChildList.ToList().GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Position, LocalMatrix and Translate go through this property rather than the field, so an
    /// override takes effect in them too.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => LocalPositionField;
        set => LocalPositionField = value;
    }

    public Vector3 LocalScale { get => LocalScaleField; set => LocalScaleField = value; }

    /// <summary>Euler angles in degrees; only z is used by the 2D renderer, x and y are kept as given.</summary>
    public Vector3 LocalEulerAngles
    {
        get => new(_eulerXY.X, _eulerXY.Y, RotationZ);
        set { _eulerXY = new Vector2(value.X, value.Y); RotationZ = value.Z; }
    }
    Vector2 _eulerXY;

    public Quaternion LocalRotation
    {
        get => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, RotationZ * Mathf.Deg2Rad);
        set
        {
            // Angle about z of the rotated x axis.
            var x = Vector3.Transform(Vector3.UnitX, value);
            // A quarter turn moves the x axis to (0, 1), and Atan2(1, 0) gives 90 degrees. Results
            // lie between -180 and 180, so a rotation of 270 is stored as -90. Tilt about x and y
            // is discarded.
            RotationZ = MathF.Atan2(x.Y, x.X) * Mathf.Rad2Deg;
            _eulerXY = default;
        }
    }

    /// <summary>The matrix from this object's local space to world (canvas) space.</summary>
    public Matrix3x2 LocalToWorldMatrix
    {
        get
        {
            var local = LocalMatrix();
            // System.Numerics multiplies row vectors from the left, so the local matrix must come
            // first and the parent's after it.
            return ParentField is null ? local : local * ParentField.LocalToWorldMatrix;
        }
    }

    internal Matrix3x2 LocalMatrix()
    {
        var p = LocalPosition;
        // The order is scale, rotate, translate. With scale 2, rotation 90 and position (5, 0),
        // the local point (1, 0) becomes (2, 0), then (0, 2), then (5, 2).
        return Matrix3x2.CreateScale(LocalScaleField.X, LocalScaleField.Y) * Matrix3x2.CreateRotation(RotationZ * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    /// <summary>World position (canvas units for UI objects).</summary>
    public Vector3 Position
    {
        get
        {
            var m = LocalToWorldMatrix;
            // The translation part is where the local origin lands. Z is the local value and is
            // not combined with the parents'.
            return new Vector3(m.M31, m.M32, LocalPosition.Z);
        }
        set
        {
            var local = new Vector2(value.X, value.Y);
            // Under an unrotated parent at (10, 0) with scale 2, world (14, 0) becomes local (2,
            // 0). If the parent's matrix has no inverse, as with a scale of 0, the given value is
            // used as the local position.
            if (ParentField is not null && Matrix3x2.Invert(ParentField.LocalToWorldMatrix, out var inv)) local = Vector2.Transform(local, inv);
            LocalPosition = new Vector3(local, value.Z);
        }
    }

    /// <summary>
    /// Multiplies the scales axis by axis and leaves rotation out, so under rotated parents with
    /// uneven scale it only approximates the real shape.
    /// </summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = LocalScaleField;
            for (var t = ParentField; t is not null; t = t.ParentField) s *= t.LocalScaleField;
            return s;
        }
    }

    /// <summary>
    /// A plain sum of angles that is not wrapped: 200 under 200 gives 400.
    /// </summary>
    public float WorldRotationZ
    {
        get
        {
            float r = RotationZ;
            for (var t = ParentField; t is not null; t = t.ParentField) r += t.RotationZ;
            return r;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorldMatrix);

    /// <summary>
    /// Returns the world point unchanged when the matrix cannot be inverted.
    /// </summary>
    public Vector2 InverseTransformPoint(Vector2 world)
        => Matrix3x2.Invert(LocalToWorldMatrix, out var inv) ? Vector2.Transform(world, inv) : world;

    /// <summary>
    /// Moves along the parent's axes; the object's own rotation does not turn the delta.
    /// </summary>
    public void Translate(Vector3 delta) => LocalPosition += delta;

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the root of the active scene).
    /// With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        // Setting the same parent again changes nothing: no callbacks run and the sibling order
        // stays.
        if (parent == ParentField) return;
        if (parent is not null)
        {
            if (parent.IsDestroyed) throw new InvalidOperationException($"Cannot parent \"{Name}\" to destroyed \"{parent.Name}\"");
            // Walks from the new parent to its root; meeting this object, or starting at it, would
            // close a loop and make every upward walk endless. The checks run before any change,
            // so a throw here leaves the tree as it was.
            for (var t = parent; t is not null; t = t.ParentField)
                if (t == this) throw new InvalidOperationException($"Cannot parent \"{Name}\" under its own descendant \"{parent.Name}\"");
        }
        Vector3 worldPos = default, worldScale = default;
        float worldRot = 0;
        // Must be read before relinking, since these values are computed through the old parent.
        if (worldPositionStays) { worldPos = Position; worldScale = LossyScale; worldRot = WorldRotationZ; }

        var go = GameObject;
        var oldParent = ParentField;
        if (oldParent is not null) oldParent.ChildList.Remove(this);
        else go.SceneField?.RemoveRoot(go);

        ParentField = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
            go.SceneField = null;
        }
        else
        {
            // A detached object stays in its tree's scene (a kept object's child stays kept); template parts
            // detached outside a template build join the active scene.
            var host = EngineHost.Require;
            var scene = oldParent?.GameObject.Scene ?? host.Scenes.ActiveScene;
            if (scene == host.Scenes.TemplateScene && host.TemplateBuildDepth == 0) scene = host.Scenes.ActiveScene;
            go.SceneField = scene;
            scene.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scale of 4 gives a local scale of 0.5; likewise a
            // world rotation of 90 under 30 gives 60. Without worldPositionStays the local values
            // stay as they are and the object moves with its new parent.
            LocalScaleField = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            RotationZ = worldRot - (parent?.WorldRotationZ ?? 0);
            Position = worldPos;
        }

        // Done after relinking and before the callbacks, so they see the new tree and active
        // state. A root follows its scene, and the template scene does not activate objects.
        go.UpdateActiveState(parent is null ? go.SceneField!.ActivatesObjects : parent.GameObject.ActiveInHierarchyField);
        NotifyParentChanged(this);
        if (oldParent is not null) NotifyChildrenChanged(oldParent);
        if (parent is not null) NotifyChildrenChanged(parent);
        EngineHost.Current?.MarkHierarchyChanged();
    }

    /// <summary>
    /// A parent scale of 0 cannot be undone by any local scale, so the world value is kept instead
    /// of producing infinity or NaN.
    /// </summary>
    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Loops by index because a callback may change the component list, which would break a
    /// foreach. Exceptions are logged per component, so one failing callback neither skips the
    /// others nor aborts the caller's remaining steps.
    /// </summary>
    static void NotifyChildrenChanged(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Awoken && !comps[i].IsDestroyed)
                try { comps[i].OnTransformChildrenChanged(); } catch (Exception e) { EngineHost.LogCallbackError(comps[i], nameof(OnTransformChildrenChanged), e); }
    }

    /// <summary>
    /// Reaches only the components of the moved object itself, not those of its descendants.
    /// </summary>
    static void NotifyParentChanged(Transform t)
    {
        var comps = t.GameObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].Awoken && !comps[i].IsDestroyed)
                try { comps[i].OnTransformParentChanged(); } catch (Exception e) { EngineHost.LogCallbackError(comps[i], nameof(OnTransformParentChanged), e); }
    }

    /// <summary>Finds a descendant by relative path "A/B/C" (inactive ones included). Null when missing.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var t = this;
        int start = 0;
        // The comparison includes the end of the path, so "A/" still looks for a child with an
        // empty name under A, and an empty path does not return this object.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            var part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            // Takes the first match in sibling order and does not go back: with two children named
            // A, only the first is searched for B in "A/B".
            foreach (var c in t.ChildList)
                if (part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            if (next is null) return null;
            t = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return t;
    }

    /// <summary>Finds a descendant at any depth by name (breadth-first).</summary>
    public Transform? FindDeep(string name)
    {
        // Starts from the children, so this object is never a result; a match nearer to it wins
        // over a deeper one.
        var queue = new Queue<Transform>(ChildList);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            if (t.GameObject.Name == name) return t;
            foreach (var c in t.ChildList) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>
    /// Also true when the other transform is this object itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.ParentField) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => ParentField?.ChildList.IndexOf(this) ?? GameObject.SceneField?.RootIndex(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        var list = ParentField?.ChildList;
        if (list is null) { GameObject.SceneField?.SetRootIndex(GameObject, index); return; }
        list.Remove(this);
        // The index counts positions after the removal: moving A to 2 in A, B, C leaves B, C and
        // then gives B, C, A. Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        NotifyChildrenChanged(ParentField!);
        EngineHost.Current?.MarkHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        // Iterates over a copy because SetParent removes each child from ChildList.
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }
}
