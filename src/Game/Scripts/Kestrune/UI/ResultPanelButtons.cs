/*
 * Wires a panel's two buttons to scene changes through the LSM; a missing button is logged and
 * skipped, so the other one still works.
 */
using TwinRooms.Engine;
using TwinRooms.Engine.UI;

/// <summary>The restart and back-to-menu buttons that both challenge result panels carry.</summary>
public static class ResultPanelButtons
{
    public static void Bind(Component panel, Button? restartButton, Button? returnMainButton)
    {
        if (restartButton == null || returnMainButton == null)
            panel.Stage.Logger.Warning($"{panel.GetType().Name} on '{panel.Name}' needs restartButton and returnMainButton.");
        restartButton?.OnClick.AddListener(() => WithSceneFlow(panel, lsm => lsm.ReloadScene()));
        returnMainButton?.OnClick.AddListener(() => WithSceneFlow(panel, lsm => lsm.LoadNextScene(SCENE_NAME.MAIN)));
    }

    /// <summary>
    /// LSM.instance is read at click time, not in Bind, so an LSM that is set after the panel binds
    /// still serves.
    /// </summary>
    private static void WithSceneFlow(Component panel, Action<LSM> move)
    {
        if (LSM.instance == null) panel.Stage.Logger.Error($"{panel.GetType().Name} on '{panel.Name}' cannot leave the level: the scene has no LSM.");
        else move(LSM.instance);
    }
}
