/*
 * Holds a list of one-argument handlers that listeners or a scene binding fill, and calls each in
 * turn with the value passed to Invoke.
 */
namespace TwinRooms.Engine.UI;

/// <summary>A control's event with one argument (the new value); the same rules as <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T> : ISceneCloneable, IBindableEvent
{
    private HandlerList<Action<T>> handlers = new();

    public int ListenerCount => handlers.Current.Length;

    public void AddListener(Action<T> handler) => handlers.Add(handler);
    public void RemoveListener(Action<T> handler) => handlers.Remove(handler);
    public void RemoveAllListeners() => handlers.Clear();

    /// <summary>
    /// The method group converts to Action&lt;T&gt;, so the bound call receives the event's value.
    /// </summary>
    void IBindableEvent.Bind(SceneCall call) => AddListener(call.Invoke);

    public void Invoke(T value)
    {
        // Read once, so the loop bound, the call and the error report use one list even if a
        // handler changes the listeners.
        var current = handlers.Current;
        for (var i = 0; i < current.Length; i++)
        {
            try { current[i](value); }
            catch (Exception e) { HandlerList<Action<T>>.Report(current[i], e); }
        }
    }

    public object CloneFor(IObjectMap map) => new UiEvent<T> { handlers = handlers.CloneFor(map) };
}
