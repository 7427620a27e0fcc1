namespace TwinRooms.Engine.UI;

/// <summary>
/// An on/off switch. Its change event fires only when the state really changes. In a group, turning one
/// on turns the others off; where the group does not allow it, the one that is on stays on until
/// another one is turned on.
/// </summary>
public class Toggle : Selectable
{
    private bool isOn;
    private ToggleGroup? group;
    private Graphic? checkmark;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            UpdateCheckmark();
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (group == value) return;
            group?.Unregister(this);
            group = value;
            if (group == null || !IsActiveAndEnabled) return;
            group.Register(this);
            if (isOn) group.TurnOthersOff(this, notify: true);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    protected internal override void Awake()
    {
        base.Awake();
        UpdateCheckmark();
    }

    protected internal override void OnEnable()
    {
        if (group == null) return;
        group.Register(this);
        if (isOn) group.TurnOthersOff(this, notify: true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    protected internal override void OnPointerClick() => IsOn = !isOn;

    internal void SetFromGroup(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        UpdateCheckmark();
        if (notify) OnValueChanged.Invoke(value);
    }

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        var grouped = group != null && group.Contains(this);
        if (!value && grouped && !group!.AllowSwitchOff) return;
        isOn = value;
        UpdateCheckmark();
        if (value && grouped) group!.TurnOthersOff(this, notify);
        if (notify) OnValueChanged.Invoke(value);
    }

    private void UpdateCheckmark()
    {
        if (checkmark != null) checkmark.Enabled = isOn;
    }
}
