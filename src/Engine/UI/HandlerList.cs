namespace TwinRooms.Engine.UI;

/// <summary>
/// The handlers of one event, kept as an array that is replaced on change, so an invoke that is running
/// keeps walking the handlers it started with.
/// </summary>
internal sealed class HandlerList<T> where T : Delegate
{
    private T[] handlers = [];

    public T[] Current => handlers;

    public void Add(T handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var grown = new T[handlers.Length + 1];
        handlers.CopyTo(grown, 0);
        grown[^1] = handler;
        handlers = grown;
    }

    /// <summary>Removes every registration of this handler.</summary>
    public void Remove(T handler)
    {
        var keep = 0;
        for (var i = 0; i < handlers.Length; i++)
            if (!handlers[i].Equals(handler)) keep++;
        if (keep == handlers.Length) return;
        var shrunk = new T[keep];
        var n = 0;
        for (var i = 0; i < handlers.Length; i++)
            if (!handlers[i].Equals(handler)) shrunk[n++] = handlers[i];
        handlers = shrunk;
    }

    public void Clear() => handlers = [];

    /// <summary>A list for a template's copy: handlers bound to objects of the template are bound to their copies.</summary>
    public HandlerList<T> CloneFor(IObjectMap map)
    {
        var copy = new HandlerList<T> { handlers = new T[handlers.Length] };
        for (var i = 0; i < handlers.Length; i++) copy.handlers[i] = Rebind(handlers[i], map);
        return copy;
    }

    private static T Rebind(T handler, IObjectMap map)
    {
        if (handler.GetInvocationList().Length != 1) return handler;
        // a binding written in a scene file holds its own target
        if (handler.Target is SceneCall call)
        {
            var copy = call.CloneFor(map);
            return ReferenceEquals(copy, call) ? handler : (T)Delegate.CreateDelegate(typeof(T), copy, handler.Method);
        }
        if (handler.Target is not (Component or GameObject or Transform)) return handler;
        var mapped = map.Map(handler.Target);
        return ReferenceEquals(mapped, handler.Target) ? handler : (T)Delegate.CreateDelegate(typeof(T), mapped, handler.Method);
    }

    public static void Report(Delegate handler, Exception error) =>
        Stage.Current?.Logger.Error($"UI event handler {Describe(handler)} failed: {error}");

    private static string Describe(Delegate handler) =>
        handler.Target is SceneCall call ? call.ToString() : $"{handler.Method.DeclaringType?.Name}.{handler.Method.Name}";
}
