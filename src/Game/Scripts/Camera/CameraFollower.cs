using TwinRooms.Engine;

/// <summary>
/// On the second view's camera: takes the controlled camera's pose relative to its parent as its own pose
/// relative to its parent. Parent each camera under the root of its copy of the room and both views frame
/// their copy the same way.
/// </summary>
public class CameraFollower : Component
{
    public void Follow(Transform leader)
    {
        Transform.LocalRotation = leader.LocalRotation;
        Transform.LocalPosition = leader.LocalPosition;
    }
}
