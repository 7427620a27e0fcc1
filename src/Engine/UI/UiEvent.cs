namespace TwinRooms.Engine.UI;

/// <summary>
/// A control's event. Handlers run in the order they were added; one added or removed while the event is
/// running takes effect from the next invoke. A failing handler is logged and the rest still run.
/// </summary>
public sealed class UiEvent : ISceneCloneable, IBindableEvent
{
    private HandlerList<Action> handlers = new();

    public int ListenerCount => handlers.Current.Length;

    public void AddListener(Action handler) => handlers.Add(handler);
    public void RemoveListener(Action handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();

    void IBindableEvent.Bind(SceneCall call) => AddListener(call.Invoke);

    public void Invoke()
    {
        var current = handlers.Current;
        for (var i = 0; i < current.Length; i++)
        {
            try { current[i](); }
            catch (Exception e) { HandlerList<Action>.Report(current[i], e); }
        }
    }

    public object CloneFor(IObjectMap map) => new UiEvent { handlers = handlers.CloneFor(map) };
}
