/*
 * Implements on/off switches and the groups that keep one of them on at a time. A click or submit
 * reaches Flip, then IsOn and Set, which stores the state, has the group switch the others off,
 * updates the check mark and raises the event. A group lists just the toggles that registered
 * while active and enabled, so a disabled toggle neither counts nor is switched off. The extension
 * methods at the end switch a toggle off by lifting its group's AllowSwitchOff for the length of
 * the call.
 */
namespace Sarn.Engine.UI;

/// <summary>An on/off switch. Its <see cref="Graphic"/> (the check mark) shows while on.</summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    bool isOn;
    ToggleGroup? group;

    public EngineEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The check mark: drawn only while the toggle is on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            // An inactive toggle only remembers its group here; OnEnable registers it later.
            if (group != null && IsActiveAndEnabled) group.Register(this);
            // A toggle that joins while on wins: the others in the group go off and raise their
            // events.
            if (group != null && isOn && IsActiveAndEnabled) group.NotifyToggleOn(this, true);
            PlayEffect();
        }
    }

    public bool IsOn { get => isOn; set => Set(value, true); }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        // A group that forbids switching everything off keeps its last toggle on.
        if (!value && group != null && IsActiveAndEnabled && !group.AllowSwitchOff && group.AnyTogglesOn() && group.IsOnlyOn(this)) return;
        isOn = value;
        // isOn is already true here, and the others go off before this toggle's own event.
        // Switching from A to B therefore reports A off first, then B on.
        if (value && group != null && IsActiveAndEnabled) group.NotifyToggleOn(this, notify);
        PlayEffect();
        if (notify) OnValueChanged.Invoke(isOn);
    }

    void PlayEffect()
    {
        if (Graphic != null && !Graphic.IsDestroyed) Graphic.Enabled = isOn;
    }

    protected internal override void OnAfterClone()
    {
        base.OnAfterClone();
        OnValueChanged = new EngineEvent<bool>();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group != null)
        {
            group.Register(this);
            // The toggle may have been on while disabled, when the group could not see it. On
            // return it takes over, and whichever toggle was on meanwhile goes off.
            if (isOn) group.NotifyToggleOn(this, true);
        }
        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        group?.Unregister(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != InputButton.Left) return;
        Flip();
    }

    public virtual void OnSubmit(BaseEventData e) => Flip();

    void Flip()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        // Clicking the only toggle that is on in a group without AllowSwitchOff changes nothing,
        // because Set returns early.
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();

    /// <summary>When false, the toggle that is on cannot be switched off by clicking it.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => toggles;

    /// <summary>
    /// Both the Group setter and OnEnable may register the same toggle, so a repeat is ignored.
    /// </summary>
    internal void Register(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        // Walks a copy, since a listener may disable or regroup a toggle and so change the list
        // during the loop.
        foreach (var t in toggles.ToArray())
        {
            if (t == on || !t.IsOn) continue;
            if (notify) t.ForceOff(); else t.ForceOffWithoutNotify();
        }
    }

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in toggles) if (o != t && o.IsOn) return false;
        return t.IsOn;
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.IsOn).ToArray();

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle() => toggles.FirstOrDefault(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        // Without this, Set would refuse to switch off the last toggle. The finally block restores
        // the setting even when a listener throws.
        var allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in toggles.ToArray())
                if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = allow; }
    }
}

public static class ToggleGroupInternals
{
    internal static void ForceOff(this Toggle t)
    {
        // The group is held in a local, so the one whose setting was lifted gets it back even if a
        // listener moves the toggle to another group.
        var g = t.Group;
        var allow = g?.AllowSwitchOff ?? true;
        if (g != null) g.AllowSwitchOff = true;
        try { t.IsOn = false; } finally { if (g != null) g.AllowSwitchOff = allow; }
    }

    internal static void ForceOffWithoutNotify(this Toggle t)
    {
        var g = t.Group;
        var allow = g?.AllowSwitchOff ?? true;
        if (g != null) g.AllowSwitchOff = true;
        try { t.SetIsOnWithoutNotify(false); } finally { if (g != null) g.AllowSwitchOff = allow; }
    }
}
