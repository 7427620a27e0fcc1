/*
 * Provides components that note their lifecycle calls in a list shared by a test, so that it can
 * assert which calls the engine made and in what order. Recorder and Ticker add the "Label.Method"
 * entry first and only then run an optional action, so the entry stands before anything the action
 * sets off. Build.Add wires object, component and scene together for the tests.
 */
using TwinRooms.Engine;

namespace TwinRooms.Engine.Tests.Core;

/// <summary>Writes every lifecycle call into a shared journal, and can run an action inside one.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "?";
    /// <summary>
    /// OnUpdate is invoked by Ticker alone; setting it on a plain Recorder has no effect.
    /// </summary>
    public Action<Recorder>? OnAwake, OnStart, OnUpdate, OnEnableDo, OnDisableDo, OnDestroyDo;

    protected internal override void Awake() { Journal.Add($"{Label}.Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() { Journal.Add($"{Label}.OnEnable"); OnEnableDo?.Invoke(this); }
    protected internal override void Start() { Journal.Add($"{Label}.Start"); OnStart?.Invoke(this); }
    protected internal override void OnDisable() { Journal.Add($"{Label}.OnDisable"); OnDisableDo?.Invoke(this); }
    protected internal override void OnDestroy() { Journal.Add($"{Label}.OnDestroy"); OnDestroyDo?.Invoke(this); }
}

/// <summary>A recorder with per-frame work.</summary>
public sealed class Ticker : Recorder
{
    protected internal override void Update() { Journal.Add($"{Label}.Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
}

public static class Build
{
    public static T Add<T>(Scene scene, string name, List<string> journal, Transform? parent = null, bool active = true) where T : Recorder, new()
    {
        var go = new GameObject(name);
        if (!active) go.SetActive(false);
        // Journal and label are set before the component is attached, so the first lifecycle call
        // already lands in the caller's list under the right name.
        var r = new T { Journal = journal, Label = name };
        go.AddComponent(r);
        scene.Add(go, parent);
        return r;
    }
}
