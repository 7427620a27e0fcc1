namespace TwinRooms.Engine;

/// <summary>Maps objects of a template to their copies while it is being instantiated.</summary>
public interface IObjectMap
{
    /// <summary>The copy of an object or component of the template, or the original when it lies outside it.</summary>
    T Map<T>(T original) where T : class;
}

/// <summary>A mutable value held by a component that each copy of a template needs its own of (an event's handler list).</summary>
public interface ISceneCloneable
{
    object CloneFor(IObjectMap map);
}
