namespace TwinRooms.Engine.Tasks;

/// <summary>Something a task yields; the frame loop resumes the task on the first frame IsDone is true.</summary>
public interface IFrameWait
{
    bool IsDone { get; }

    /// <summary>The waiting task was stopped before the wait ended: free what the wait holds.</summary>
    void Release();
}
