namespace TwinRooms.Engine.UI;

/// <summary>An event that a scene file can bind methods to (a control's click or change).</summary>
internal interface IBindableEvent
{
    void Bind(SceneCall call);
}
