namespace TwinRooms.Engine;

internal enum LifecycleStep { Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy, OnPress }

internal static class SafeCall
{
    /// <summary>Runs a step that may come from outside a frame (a scene load, a test) with the component's stage current.</summary>
    public static void RunEntered(Component c, LifecycleStep step)
    {
        if (c.GameObject.Scene?.Stage is { } stage) stage.RunEntered(c, step);
        else Run(c, step);
    }

    /// <summary>Runs one step of a component; a failure is logged and the frame goes on, as for any engine.</summary>
    public static void Run(Component c, LifecycleStep step)
    {
        try
        {
            switch (step)
            {
                case LifecycleStep.Awake: c.Awake(); break;
                case LifecycleStep.OnEnable: c.OnEnable(); break;
                case LifecycleStep.Start: c.Start(); break;
                case LifecycleStep.Update: c.Update(); break;
                case LifecycleStep.LateUpdate: c.LateUpdate(); break;
                case LifecycleStep.OnDisable: c.OnDisable(); break;
                case LifecycleStep.OnDestroy: c.OnDestroy(); break;
                case LifecycleStep.OnPress: c.OnPress(); break;
            }
        }
        catch (Exception e)
        {
            var logger = c.GameObject.Scene?.Stage.Logger ?? Stage.Current?.Logger;
            logger?.Error($"{step} of {c} failed: {e}");
        }
    }
}
