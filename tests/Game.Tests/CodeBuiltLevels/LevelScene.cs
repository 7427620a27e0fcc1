/*
 * Turns a handful of options into the objects of a playable level. A test sets the properties it
 * cares about and hands Build to a LevelStage, which calls it with the scene to fill. Build
 * creates the panels before the outcome manager that refers to them, and the display before the
 * candidates, whose labels hang under it. The order in which objects enter the scene is part of
 * what is tested, so two options change it and Extra comes last. The private helpers and the
 * extension methods at the end create children, place them on screen and attach components.
 */
using System.Numerics;
using Kestrune.UI;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace TwinRooms.Game.Tests.CodeBuiltLevels;

/// <summary>
/// A small level built in code: a camera, the display with its buttons and labels, the outcome manager of
/// one mode with its panels, the scene flow, and candidates each holding a difference (m1, m2, ... above)
/// and its counterpart (twin1, twin2, ... below) in front of the camera.
/// </summary>
public sealed record LevelScene
{
    /// <summary>
    /// Selects the outcome manager and whether there is a countdown. The result panels of both
    /// modes are built either way, so a test can look up the other mode's panel and find it
    /// inactive.
    /// </summary>
    public bool Challenge { get; init; }
    /// <summary>
    /// Goes into the level data only. The scene's own name is given to LevelStage, and tests that
    /// follow a series keep the two equal.
    /// </summary>
    public string LevelName { get; init; } = "A1";
    /// <summary>
    /// The finds needed to win, independent of how many pairs are drawn. Set above RangeNum, the
    /// level cannot be won by tapping; at 0 it is won in the first frame.
    /// </summary>
    public int DiffObjNum { get; init; } = 3;
    public int LevelScore { get; init; } = 300;
    /// <summary>
    /// Read only in a challenge, as is LevelScore. With 0 the level is lost in its first frame.
    /// </summary>
    public float LevelTime { get; init; } = 60f;
    public int Candidates { get; init; } = 3;
    /// <summary>
    /// How many of the candidates are drawn. Equal to Candidates, every pair is present; below it,
    /// the choice is random unless Seed is set.
    /// </summary>
    public int RangeNum { get; init; } = 3;
    public int Hidden { get; init; }
    public bool TestState { get; init; }
    /// <summary>
    /// Null leaves DiffObjManager with the random source it has by itself.
    /// </summary>
    public int? Seed { get; init; }

    /// <summary>An image over the left half of the screen, where the differences lie.</summary>
    public bool LeftHalfCovered { get; init; }

    /// <summary>Adds the plain win panel "WinPanel" (inactive) that finds its buttons by name.</summary>
    public bool PlainWinPanel { get; init; }

    /// <summary>Puts the outcome manager into the scene before the display, as a scene file may.</summary>
    public bool ManagerBeforeDisplay { get; init; }

    /// <summary>Puts the countdown into the scene before the outcome manager, so it runs first in a frame.</summary>
    public bool CountdownBeforeManager { get; init; }

    /// <summary>Extra objects added after everything else (a second manager, for instance).</summary>
    public Action<Scene>? Extra { get; init; }

    public void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera") { Tag = TwinRooms.Engine.Rendering.Camera.MainCameraTag };
        camera.AddComponent<TwinRooms.Engine.Rendering.Camera>();
        scene.Add(camera);

        scene.Add(new GameObject("GameManager").Holding(new GameManager { testState = TestState }));

        var canvas = new GameObject("Canvas").Holding(new Canvas());
        var panel = BuildDisplay(canvas);
        var winLm = Child(canvas, "WinPanel_LM", active: false);
        winLm.AddComponent<Image>();
        // The argument is evaluated before With runs, so the label, button and cover already exist
        // and are assigned when the component is attached. The other panels rely on the same
        // order.
        var leisureWin = winLm.With(new WinPanel_LM
        {
            announceText = Label(winLm, "AnnounceText"),
            nextLevelButton = ButtonAt(winLm, "NextLevelButton", 0.4f, 0.3f, withLabel: true),
            levelCover = Child(winLm, "LevelCover").With(new Image { RaycastTarget = false }),
        });
        var winCm = Child(canvas, "WinPanel_CM", active: false);
        var challengeWin = winCm.With(new WinPanel_CM
        {
            scoreText = Label(winCm, "ScoreText"),
            useTimeText = Label(winCm, "UseTimeText"),
            restartButton = ButtonAt(winCm, "RestartButton", 0.2f, 0.3f),
            returnMainButton = ButtonAt(winCm, "ReturnMainButton", 0.6f, 0.3f),
        });
        var loseCm = Child(canvas, "LosePanel_CM", active: false);
        var challengeLose = loseCm.With(new LosePanel_CM
        {
            restartButton = ButtonAt(loseCm, "RestartButton", 0.2f, 0.3f),
            returnMainButton = ButtonAt(loseCm, "ReturnMainButton", 0.6f, 0.3f),
        });
        if (PlainWinPanel)
        {
            var plain = Child(canvas, "WinPanel", active: false);
            ButtonAt(plain, "ReturnMainButton", 0.2f, 0.3f);
            ButtonAt(plain, "NextLevelButton", 0.6f, 0.3f);
            // Attached after both buttons, since it gets no references and looks them up by name.
            plain.AddComponent<WinPanel>();
        }
        if (LeftHalfCovered) Rect(Child(canvas, "Blocker").Holding(new Image()), new(0, 0), new(0.5f, 1));
        // The canvas joins the scene either here or after the manager, never both, so a test can
        // check that the outcome manager copes with a display that comes later.
        if (!ManagerBeforeDisplay) scene.Add(canvas);

        if (Challenge && CountdownBeforeManager) AddCountdown(scene);
        var manager = new GameObject("UIManager");
        // Just one manager is created, and it receives only the level data and panels of its own
        // mode.
        manager.AddComponent(Challenge
            ? new ChallengeUIManager
            {
                challengeLevelData = new ChallengeLevelData { levelName = LevelName, diffObjNum = DiffObjNum, levelScore = LevelScore, levelTime = LevelTime },
                _winPanelCm = challengeWin,
                _losePanelCm = challengeLose,
            }
            : new LeisureUIManager
            {
                _leisureLevelData = new LeisureLevelData { levelName = LevelName, diffObjNum = DiffObjNum },
                _winPanelLM = leisureWin,
            });
        scene.Add(manager);
        if (ManagerBeforeDisplay) scene.Add(canvas);

        var flow = new GameObject("LoadingScene");
        var loading = Child(flow, "LoadingPanel", active: false);
        flow.AddComponent(new LSM { loadingPanel = loading });
        scene.Add(flow);

        var room = new GameObject("Room");
        var pool = new GameObject[Candidates];
        // The pool counts from 0 and the names from 1, so pool[0] holds m1 and twin1.
        for (var i = 0; i < Candidates; i++) pool[i] = Candidate(room, panel, i + 1);
        var hidden = new List<GameObject>();
        for (var i = 1; i <= Hidden; i++) hidden.Add(Child(room, $"Hidden{i}").Holding(new Outline()));
        scene.Add(room);

        var draw = new DiffObjManager { rangeNum = RangeNum, DiffObjPool = pool, HiddenObjPool = hidden };
        // The random source is set before the manager enters the scene, so the seed is in place
        // when it draws.
        if (Seed is { } seed) draw.Random = new Random(seed);
        scene.Add(new GameObject("DiffObjManager").Holding(draw));

        if (Challenge && !CountdownBeforeManager) AddCountdown(scene);
        // Runs when everything else is in the scene, so an extra manager finds its slot already
        // taken.
        Extra?.Invoke(scene);
    }

    /// <summary>
    /// The text is made a child before the timer enters the scene, because GameTimer is handed no
    /// reference to it.
    /// </summary>
    private static void AddCountdown(Scene scene)
    {
        var timer = new GameObject("Timer").Holding(new GameTimer());
        Child(timer, "TimerText").With(new Text());
        scene.Add(timer);
    }

    /// <summary>
    /// Returns the panel so that Build can hang each candidate's label under its diffUI. The
    /// buttons sit in a row near the top edge, apart from each other and from the count text.
    /// </summary>
    private GamePanel BuildDisplay(GameObject canvas)
    {
        var display = Child(canvas, "GamePanel");
        var labels = Child(display, "DiffUI");
        var setPanel = Child(canvas, "SetPanel", active: false);
        setPanel.AddComponent(new SetPanel
        {
            continueButton = ButtonAt(setPanel, "ContinueButton", 0.3f, 0.5f),
            closeButton = ButtonAt(setPanel, "CloseButton", 0.6f, 0.5f),
        });
        var panel = new GamePanel
        {
            diffNumText = Label(display, "DiffNumText"),
            diffUI = labels,
            tipButton = ButtonAt(display, "TipButton", 0.1f, 0.9f),
            resetButton = ButtonAt(display, "ResetButton", 0.25f, 0.9f),
            cameraSlider = Child(display, "CameraSlider").With(new Slider()),
        };
        display.AddComponent(panel);
        display.AddComponent(new PanelOpener { panel = setPanel, openButton = ButtonAt(display, "PauseButton", 0.85f, 0.9f) });
        return panel;
    }

    /// <summary>
    /// Pairs stand 2 units apart: number 1 is at x = -7, number 9 at 9 and number 12 at 15. The
    /// container starts inactive, and its pair becomes tappable only once drawn. Both copies point
    /// at each other and share one label, so a tap on either leads to the same result.
    /// </summary>
    private static GameObject Candidate(GameObject room, GamePanel panel, int number)
    {
        var container = Child(room, $"Candidate{number}", active: false);
        var x = -9f + 2f * number;
        var found = Findable(container, $"m{number}", new Vector3(x, 2, 20));
        var twin = Findable(container, $"twin{number}", new Vector3(x, -2, 20));
        found.GetComponent<FindDifferent>()!.anotherObject = twin;
        twin.GetComponent<FindDifferent>()!.anotherObject = found;
        var label = Child(panel.diffUI!, $"Label{number}", active: false);
        Label(label, "Text");
        found.GetComponent<FindDifferent>()!.diffUI = label;
        twin.GetComponent<FindDifferent>()!.diffUI = label;
        return container;
    }

    private static GameObject Findable(GameObject parent, string name, Vector3 position)
    {
        var go = Child(parent, name);
        // The room and the container are never moved, so this local position is also the position
        // in the world.
        go.Transform.LocalPosition = position;
        go.AddComponent<BoxCollider>();
        go.AddComponent<Outline>();
        go.AddComponent<FindDifferent>();
        return go;
    }

    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Labels let taps through, so a text never blocks the button or the difference beneath it.
    /// </summary>
    private static Text Label(GameObject parent, string name)
    {
        var text = Child(parent, name).With(new Text { RaycastTarget = false });
        Rect(text.GameObject, new(0.45f, 0.95f), new(0.55f, 1f));
        return text;
    }

    /// <summary>
    /// x and y are the lower left corner as fractions of the parent, and the size is fixed at 0.1
    /// by 0.08: (0.4, 0.3) reaches to (0.5, 0.38). Neighbours in a row therefore need x values at
    /// least 0.1 apart.
    /// </summary>
    private static Button ButtonAt(GameObject parent, string name, float x, float y, bool withLabel = false)
    {
        var go = Child(parent, name);
        go.AddComponent<Image>();
        Rect(go, new(x, y), new(x + 0.1f, y + 0.08f));
        if (withLabel) Label(go, "Label");
        return go.With(new Button());
    }

    private static void Rect(GameObject go, Vector2 min, Vector2 max)
    {
        var rect = RectTransform.Of(go);
        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }
}

internal static class GameObjectBuilding
{
    /// <summary>
    /// Gives back the object, so it can go straight into scene.Add; With gives back the component
    /// instead, for assigning to a field.
    /// </summary>
    public static GameObject Holding(this GameObject go, Component component)
    {
        go.AddComponent(component);
        return go;
    }

    public static T With<T>(this GameObject go, T component) where T : Component
    {
        go.AddComponent(component);
        return component;
    }
}
