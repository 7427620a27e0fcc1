using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.SceneFiles;
using Kestrune.UI;
using TwinRooms.Engine.UI;

/// <summary>
/// Judges a loaded level as a player sees it: every candidate shows in its own view at the start pose (or a
/// pose a drag or the height slider reaches), large enough, clear of the display's controls and of other
/// objects, and a press there reaches it; each candidate's two copies really differ, by more than a colour
/// unless the lightness differs clearly; and the two copies of the room are the same everywhere else. What
/// opens a hidden difference (a drawer, a lid, a pusher) is judged as a candidate is: a player must see and reach it.
/// </summary>
public sealed class LevelFairness
{
    public const string OutOfView = "candidate-out-of-view";
    public const string TooSmall = "candidate-too-small";
    public const string UnderHud = "candidate-under-hud";
    public const string Covered = "candidate-covered";
    public const string Unchanged = "candidate-unchanged";
    public const string ColourOnly = "colour-only-difference";
    public const string CopiesDiffer = "copies-differ";

    public const float MinPixelsAcross = 20f;
    public const float MinLightnessStep = 20f;
    private const float MaxShareUnderHud = 0.1f;
    private const float MinShareInView = 0.8f;
    private const float MinShareUncovered = 0.5f;
    private const int SampleGrid = 4;

    private static readonly (float Pitch, float Yaw)[] OtherAngles = [(20, 0), (20, 40), (35, 20), (10, 20), (35, -10), (35, 50), (50, 20)];

    private readonly Stage stage;
    private readonly string file;
    private readonly List<SceneProblem> problems = new();
    private readonly List<MeshRenderer> own = new();

    // An opener takes its press on any collider of its own (a bookcase on its door), a candidate on its own collider.
    private bool judgingOpener;

    private LevelFairness(Stage stage, string file)
    {
        this.stage = stage;
        this.file = file;
    }

    /// <summary>Loads the scene, lets one frame place the cameras and lay out the display, and judges it.</summary>
    public static IReadOnlyList<SceneProblem> CheckScene(Stage stage, string sceneName, string file)
    {
        stage.Scenes.LoadScene(sceneName);
        stage.Step(1f / 60f);
        return Check(stage, file);
    }

    /// <summary>The problems of the level loaded in the stage; empty when it is fair or has no candidates.</summary>
    public static IReadOnlyList<SceneProblem> Check(Stage stage, string file)
    {
        var check = new LevelFairness(stage, file);
        check.Run();
        return check.problems;
    }

    private void Run()
    {
        var manager = stage.Scenes.FindObjectOfType<DiffObjManager>(includeInactive: true);
        if (manager == null) return;
        var main = stage.Cameras.Main;
        var other = stage.Cameras.All.FirstOrDefault(c => c != main);
        if (main == null || other == null)
        {
            Report(manager.GameObject, OutOfView, "a level needs two cameras, one per copy of the room, to judge its candidates");
            return;
        }
        var offset = RootOf(other.Transform).Position - RootOf(main.Transform).Position;
        CompareRooms(RootOf(main.Transform), RootOf(other.Transform), offset);

        var containers = manager.DiffObjPool.Concat(manager.ResObjPool).Where(c => c != null).Distinct().ToList();
        var wasActive = containers.Select(c => c.ActiveSelf).ToList();
        foreach (var container in containers) container.SetActive(true);
        try
        {
            foreach (var container in containers) CheckCandidate(container, main, other, offset);
        }
        finally
        {
            for (var i = 0; i < containers.Count; i++) containers[i].SetActive(wasActive[i]);
        }
        CheckOpeners(manager, main, other);
    }

    private void CheckOpeners(DiffObjManager manager, Camera main, Camera other)
    {
        var (mainRoom, otherRoom) = (RootOf(main.Transform), RootOf(other.Transform));
        judgingOpener = true;
        try
        {
            foreach (var opener in manager.HiddenObjPool.Where(o => o != null && o.ActiveInHierarchy).Distinct())
            {
                var room = RootOf(opener.Transform);
                if (room == mainRoom) CheckSeen(opener, main, other);
                else if (room == otherRoom) CheckSeen(opener, other, main);
            }
        }
        finally
        {
            judgingOpener = false;
        }
    }

    private void CheckCandidate(GameObject container, Camera main, Camera other, Vector3 offset)
    {
        var copies = Enumerable.Range(0, container.Transform.ChildCount)
            .Select(i => container.Transform.GetChild(i).GameObject)
            .Where(go => go.GetComponent<FindDifferent>() != null).ToList();
        if (copies.Count != 2)
        {
            Report(container, Unchanged, $"a candidate holds its object once per copy of the room, two with FindDifferent; it has {copies.Count}");
            return;
        }
        var (left, right) = Vector3.Distance(copies[0].Transform.Position, main.Transform.Position) <= Vector3.Distance(copies[1].Transform.Position, main.Transform.Position)
            ? (copies[0], copies[1])
            : (copies[1], copies[0]);
        CheckChange(container, left, right, offset);
        if (Drawn(left)) CheckSeen(left, main, other);
        if (Drawn(right)) CheckSeen(right, other, main);
    }

    // A missing object stays in its copy, unseen: its renderers are off and only its shape takes clicks.
    private bool Drawn(GameObject go)
    {
        if (!go.ActiveSelf) return false;
        own.Clear();
        go.GetComponentsInChildren(own);
        return own.Any(r => r.Enabled);
    }

    private void CheckChange(GameObject container, GameObject left, GameObject right, Vector3 offset)
    {
        var leftParts = Parts(left, Vector3.Zero);
        var rightParts = Parts(right, offset);
        if (!leftParts.Select(p => p.Shape).SequenceEqual(rightParts.Select(p => p.Shape))) return;
        var steps = leftParts.Zip(rightParts)
            .Where(pair => pair.First.Colour != pair.Second.Colour)
            .Select(pair => MathF.Abs(Lightness(pair.First.Colour) - Lightness(pair.Second.Colour)))
            .ToList();
        if (steps.Count == 0)
            Report(container, Unchanged, $"'{left.Name}' and '{right.Name}' look the same; give the candidate a difference");
        else if (steps.Max() < MinLightnessStep)
            Report(container, ColourOnly,
                $"'{left.Name}' and '{right.Name}' differ only in colour, by {steps.Max():0} in lightness (L*); pick colours at least {MinLightnessStep:0} apart or change more than the colour");
    }

    /// <summary>Whether some reachable pose shows the object fairly; reports the start pose's fault when none does.</summary>
    private void CheckSeen(GameObject target, Camera camera, Camera partner)
    {
        var start = Judge(target, camera);
        if (start == null) return;
        var where = ScreenBox.TryProject(camera, own, out var startBox) ? FormattableString.Invariant($" (screen box {startBox.X:0},{startBox.Y:0} to {startBox.XMax:0},{startBox.YMax:0} px, from the bottom left)") : "";
        var saved = (camera.Transform.Position, camera.Transform.Rotation, partner.Transform.Position, partner.Transform.Rotation);
        var slider = BaseUIManager.Instance?._gamePanel?.cameraSlider;
        float[] heights = slider == null ? [0f] : [slider.Value, slider.MinValue, slider.MaxValue];
        try
        {
            foreach (var height in heights)
                foreach (var (pitch, yaw) in OtherAngles)
                {
                    Place(camera, partner, new Vector3(0f, height, 0f), pitch, yaw);
                    if (Judge(target, camera) == null) return;
                }
        }
        finally
        {
            camera.Transform.Position = saved.Item1;
            camera.Transform.Rotation = saved.Item2;
            partner.Transform.Position = saved.Item3;
            partner.Transform.Rotation = saved.Item4;
        }
        Report(target, start.Value.Rule, start.Value.Message + $" at the start{where}, and no pose a drag or the height slider reaches shows it either");
    }

    // As in play: the main camera orbits the world's target, the other view takes the same pose in its own copy.
    private static void Place(Camera camera, Camera partner, Vector3 target, float pitch, float yaw)
    {
        var (main, follower) = camera.GameObject.CompareTag(Camera.MainCameraTag) ? (camera, partner) : (partner, camera);
        var (position, rotation) = CameraControl.OrbitPose(target, pitch, yaw, CameraControl.StartDistance);
        main.Transform.Position = position;
        main.Transform.Rotation = rotation;
        follower.Transform.LocalPosition = main.Transform.LocalPosition;
        follower.Transform.LocalRotation = main.Transform.LocalRotation;
    }

    private (string Rule, string Message)? Judge(GameObject target, Camera camera)
    {
        own.Clear();
        target.GetComponentsInChildren(own);
        if (own.Count == 0) return (OutOfView, "it has nothing drawn");
        if (!ScreenBox.TryProject(camera, own, out var box)) return (OutOfView, "it is behind or beside the camera");
        var view = camera.PixelRect;
        var viewRect = new UiRect(view.X, view.Y, view.Width, view.Height);
        if (!viewRect.Contains(box.Center) || ScreenBox.Overlap(box, viewRect) < MinShareInView * ScreenBox.Area(box))
            return (OutOfView, "it lies outside its view");
        // measured as in a view of the window's full height: the display's bar above the views takes no size from the rule
        var across = MathF.Sqrt(box.Width * box.Height) * stage.Screen.Height / MathF.Max(view.Height, 1f);
        if (across < MinPixelsAcross) return (TooSmall, $"it is only {across:0} px across (at least {MinPixelsAcross:0} at 1280x720)");
        foreach (var graphic in stage.Ui.DrawOrder)
        {
            if (!graphic.IsActiveAndEnabled || graphic.DrawColor.A < 0.05f) continue;
            if (ScreenBox.Overlap(box, graphic.ScreenRect) > MaxShareUnderHud * ScreenBox.Area(box))
                return (UnderHud, $"it lies under the display's '{graphic.Name}'");
        }
        return Uncovered(target, camera, box);
    }

    /// <summary>A grid of points over the object's screen box: enough of those that land on it must show it first, and a press must reach it.</summary>
    private (string Rule, string Message)? Uncovered(GameObject target, Camera camera, UiRect box)
    {
        var onTarget = 0;
        var shown = 0;
        var pressed = false;
        string? blocker = null;
        var collider = target.GetComponent<Collider>();
        for (var i = 0; i < SampleGrid; i++)
            for (var j = 0; j < SampleGrid; j++)
            {
                var point = new Vector2(box.X + box.Width * (i + 0.5f) / SampleGrid, box.Y + box.Height * (j + 0.5f) / SampleGrid);
                var ray = camera.ScreenPointToRay(point);
                var ownHit = MeshRaycast.Nearest(ray, own, out _);
                if (ownHit == null) continue;
                onTarget++;
                MeshRaycast.Nearest(ray, stage.Rendering.Renderers, out var first);
                if (first != null && !IsWithin(first.Transform, target.Transform))
                {
                    blocker ??= first.Name;
                    continue;
                }
                shown++;
                if ((collider != null || judgingOpener) && stage.Physics.Raycast(ray, out var hit, camera.FarClip)
                    && (hit.Collider == collider || (judgingOpener && IsWithin(hit.Collider.Transform, target.Transform)))) pressed = true;
            }
        if (onTarget == 0) return (OutOfView, "no point of its screen box lands on it");
        if (shown < MinShareUncovered * onTarget)
            return (Covered, $"'{blocker}' covers {100 * (onTarget - shown) / onTarget}% of it");
        if (!pressed)
            return (Covered, collider == null && !judgingOpener ? "it has no collider to take a press" : "a press where it shows reaches another collider first");
        return null;
    }

    /// <summary>CIE L* (0 black .. 100 white) of an sRGB colour.</summary>
    public static float Lightness(Color colour)
    {
        static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        var y = 0.2126f * Linear(colour.R) + 0.7152f * Linear(colour.G) + 0.0722f * Linear(colour.B);
        var f = y > 216f / 24389f ? MathF.Cbrt(y) : (24389f / 27f * y + 16f) / 116f;
        return 116f * f - 16f;
    }

    /// <summary>The two copies of the room, object by object, must match: same tree, place, shape and look.</summary>
    private void CompareRooms(Transform left, Transform right, Vector3 offset)
    {
        var leftParts = Parts(left.GameObject, Vector3.Zero, skipCameras: true, skipFindable: true);
        var rightParts = Parts(right.GameObject, offset, skipCameras: true, skipFindable: true);
        for (var i = 0; i < Math.Max(leftParts.Count, rightParts.Count); i++)
        {
            var a = i < leftParts.Count ? leftParts[i] : default;
            var b = i < rightParts.Count ? rightParts[i] : default;
            if (a.Shape == b.Shape && a.Colour == b.Colour) continue;
            var where = a.Object ?? b.Object;
            Report(where, CopiesDiffer,
                $"the two copies of the room differ here ('{a.Shape ?? "nothing"}' against '{b.Shape ?? "nothing"}'); change the room only through declared candidates");
            return;
        }
    }

    private readonly record struct Part(GameObject? Object, string? Shape, Color Colour);

    /// <summary>The object's tree in order: each object's path, activity, place (the top one less the copy's offset), mesh and material.</summary>
    private static List<Part> Parts(GameObject top, Vector3 offset, bool skipCameras = false, bool skipFindable = false)
    {
        var parts = new List<Part>();
        void Add(Transform t, string path, bool isTop)
        {
            if (skipCameras && t.GameObject.GetComponent<Camera>() != null) return;
            // a findable object kept in the room (in a drawer, behind a lid) differs between the copies on purpose
            if (skipFindable && t.GameObject.GetComponent<FindDifferent>() != null) return;
            var renderer = t.GameObject.GetComponent<MeshRenderer>();
            var position = isTop ? t.LocalPosition - offset : t.LocalPosition;
            var look = renderer == null ? "-" : $"{renderer.Mesh}:{renderer.Enabled}:{renderer.Material.TexturePath}:{renderer.Material.EmissionColor}";
            var shape = FormattableString.Invariant($"{path}:{t.GameObject.ActiveSelf}:{look}:{Round(position)}:{Round(t.LocalEulerAngles)}:{Round(t.LocalScale)}");
            parts.Add(new Part(t.GameObject, shape, renderer?.Material.Color ?? default));
            for (var i = 0; i < t.ChildCount; i++) Add(t.GetChild(i), path + "/" + t.GetChild(i).GameObject.Name, false);
        }
        Add(top.Transform, top.Name.Length > 0 ? "." : "", true);
        return parts;
    }

    // Adding zero turns a rounded -0 into 0, so the same place reads the same in both copies.
    private static string Round(Vector3 v) => FormattableString.Invariant($"{MathF.Round(v.X, 2) + 0f},{MathF.Round(v.Y, 2) + 0f},{MathF.Round(v.Z, 2) + 0f}");

    private static bool IsWithin(Transform t, Transform ancestor)
    {
        for (var at = t; at != null; at = at.Parent)
            if (at == ancestor) return true;
        return false;
    }

    private static Transform RootOf(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        return t;
    }

    private void Report(GameObject? target, string rule, string message) =>
        problems.Add(new SceneProblem(file, target == null ? "" : SceneRuleContext.PathOf(target), rule, message));
}
