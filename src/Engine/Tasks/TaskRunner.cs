/*
 * Drives iterators as frame tasks: Start runs a routine at once up to its first wait, and
 * ResumeAll later steps the tasks whose wait is over. Advance works on a stack of iterators, so a
 * routine that yields another one is suspended until the inner one ends. A started task ends
 * through Finish, which clears IsRunning and frees what the task holds. Its entry stays listed
 * until the sweep that closes ResumeAll, so indexes stay valid while tasks stop one another.
 */
using System.Collections;

namespace TwinRooms.Engine.Tasks;

/// <summary>Resumes the tasks of a stage once per frame. A task stops with its component's object.</summary>
public sealed class TaskRunner
{
    private readonly Stage stage;
    private readonly List<RunningTask> tasks = new();

    internal TaskRunner(Stage stage) => this.stage = stage;

    /// <summary>
    /// Finished tasks still count until the next ResumeAll sweeps them out.
    /// </summary>
    public int Count => tasks.Count;

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var task = new RunningTask(new TaskHandle(owner), routine);
        if (!owner.GameObject.ActiveInHierarchy)
        {
            stage.Logger.Warning($"Task not started: '{owner.Name}' is inactive");
            task.Handle.IsRunning = false;
            return task.Handle;
        }
        // Listed before its first step, so that a Stop or StopAll called from within that step
        // finds it.
        tasks.Add(task);
        Advance(task);
        return task.Handle;
    }

    internal void Stop(TaskHandle handle)
    {
        var index = tasks.FindIndex(t => t.Handle == handle);
        if (index >= 0) StopAt(index);
    }

    internal void StopAll(Component owner)
    {
        for (var i = tasks.Count - 1; i >= 0; i--)
            if (tasks[i].Handle.Owner == owner) StopAt(i);
    }

    internal void ResumeAll()
    {
        // Counted up front: a task started during this pass has already run its first step in
        // Start and waits for the next pass.
        var count = tasks.Count;
        for (var i = 0; i < count && i < tasks.Count; i++)
        {
            var task = tasks[i];
            if (!task.Handle.IsRunning) continue;
            // A task started from OnDestroy outlives the stop of its object's teardown; end it here.
            var owner = task.Handle.Owner;
            if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy) { Finish(task, releaseWait: true); continue; }
            if (IsReady(task)) Advance(task);
        }
        tasks.RemoveAll(static t => !t.Handle.IsRunning);
    }

    /// <summary>
    /// A yielded null, or a value that is no known wait, is ready at the next pass.
    /// </summary>
    private bool IsReady(RunningTask task) => task.Wait switch
    {
        null => true,
        IFrameWait wait => wait.IsDone,
        WaitForSeconds => stage.Time.TimeSinceStart >= task.WakeAt,
        WaitForSecondsRealtime => stage.Time.UnscaledTimeSinceStart >= task.WakeAt,
        _ => true,
    };

    private void Advance(RunningTask task)
    {
        while (task.Handle.IsRunning)
        {
            var routine = task.Stack.Peek();
            bool moved;
            task.Stepping = true;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                task.Stepping = false;
                stage.Logger.Error($"Task of '{task.Handle.Owner}' failed: {e}");
                // An exception in a nested routine ends the whole task; the outer routines cannot
                // catch it.
                Finish(task, releaseWait: false);
                DisposeStack(task);
                return;
            }
            task.Stepping = false;
            // Stopped from inside its own step: its finally blocks run now, once the step is over.
            if (!task.Handle.IsRunning) { DisposeStack(task); return; }
            if (!moved)
            {
                // The outer routine goes on in this same call, so the end of a nested one costs no
                // frame.
                task.Stack.Pop();
                if (routine is IDisposable d) d.Dispose();
                if (task.Stack.Count == 0) { Finish(task, releaseWait: false); return; }
                continue;
            }
            var yielded = routine.Current;
            if (yielded is IEnumerator nested) { task.Stack.Push(nested); continue; }
            task.Wait = yielded;
            // At time 10, a wait of 2 seconds gives 12, and the first pass at 12 or later resumes
            // the task.
            task.WakeAt = yielded switch
            {
                WaitForSeconds s => stage.Time.TimeSinceStart + s.Seconds,
                WaitForSecondsRealtime r => stage.Time.UnscaledTimeSinceStart + r.Seconds,
                _ => 0f,
            };
            return;
        }
    }

    private void StopAt(int index)
    {
        var task = tasks[index];
        Finish(task, releaseWait: true);
    }

    private void Finish(RunningTask task, bool releaseWait)
    {
        if (!task.Handle.IsRunning) return;
        task.Handle.IsRunning = false;
        if (releaseWait && task.Wait is IFrameWait wait) wait.Release();
        task.Wait = null;
        // A task that stops itself is still inside MoveNext, so Advance disposes its stack after
        // the step.
        if (!task.Stepping) DisposeStack(task);
    }

    private void DisposeStack(RunningTask task)
    {
        // Disposing an iterator runs its finally blocks, so a `using` request inside the task is released.
        while (task.Stack.Count > 0)
        {
            // Innermost first; a routine that throws here is logged and the outer ones are still
            // disposed.
            var routine = task.Stack.Pop();
            try { (routine as IDisposable)?.Dispose(); }
            catch (Exception e) { stage.Logger.Error($"Stopping a task of '{task.Handle.Owner}' failed: {e.Message}"); }
        }
    }

    private sealed class RunningTask
    {
        public RunningTask(TaskHandle handle, IEnumerator routine)
        {
            Handle = handle;
            Stack.Push(routine);
        }

        public TaskHandle Handle { get; }
        public Stack<IEnumerator> Stack { get; } = new();
        public object? Wait { get; set; }
        public float WakeAt { get; set; }
        public bool Stepping { get; set; }
    }
}
