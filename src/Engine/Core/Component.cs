using System.Collections;
using TwinRooms.Engine.Tasks;

namespace TwinRooms.Engine;

/// <summary>
/// Behaviour attached to a scene object. Calls arrive in this order: Awake when the object is first active
/// (or at once when added to an active object), OnEnable each time it becomes active and enabled, Start
/// before its first frame, then Update and LateUpdate every frame while active — only if the class
/// overrides them — OnDisable when it stops being active, and OnDestroy when its object goes.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;
    public bool IsDestroyed { get; private set; }

    /// <summary>The engine instance running this component's scene.</summary>
    public Stage Stage => gameObject?.Scene?.Stage ?? Stage.Current ?? throw new InvalidOperationException("No stage is running.");
    public Timing.FrameTime Time => Stage.Time;
    public Input.InputState Input => Stage.Input;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject == null || !gameObject.ActiveInHierarchy) return;
            if (value) Lifecycle.Enable(this);
            else Lifecycle.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && gameObject != null && gameObject.ActiveInHierarchy;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool PendingStart { get; set; }
    internal LifecycleInfo Info { get; private set; } = null!;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>A click (a touch or the primary button down and up again without a drag) began over this object's collision shape.</summary>
    protected internal virtual void OnPress() { }

    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Runs a task until its first wait; the frame loop resumes it. It stops with this object.</summary>
    public TaskHandle StartCoroutine(IEnumerator routine) => Stage.Tasks.Start(this, routine);
    public void StopCoroutine(TaskHandle handle) => Stage.Tasks.Stop(handle);
    public void StopAllCoroutines() => Stage.Tasks.StopAll(this);

    public static void Destroy(GameObject target) => Lifecycle.QueueDestroy(target);
    public static void Destroy(Component target) => Lifecycle.QueueDestroy(target);

    /// <summary>Creates a copy of a template (or of a live object) under a parent, in the parent's scene.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null) =>
        Instantiate(template, parent, parent?.GameObject.Scene ?? gameObject?.Scene ?? Stage.Scenes.ActiveScene);

    public static GameObject Instantiate(GameObject template, Transform? parent, Scene scene) =>
        ObjectCloner.Instantiate(template, parent, scene);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Stage.Scenes.FindObjectOfType<T>(includeInactive);

    internal void Attach(GameObject owner)
    {
        gameObject = owner;
        Info = LifecycleInfo.For(GetType());
    }

    internal bool IsAttached => gameObject != null;

    internal void MarkDestroyed() => IsDestroyed = true;

    internal void ResetForCopy()
    {
        gameObject = null;
        IsDestroyed = false;
        Awoken = Started = Live = PendingStart = false;
    }

    public override string ToString() => gameObject == null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
