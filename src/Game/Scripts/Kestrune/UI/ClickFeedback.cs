/*
 * Subscribes to the stage's shape clicks while enabled and turns each one into rings and a
 * swelling count. OnClick decides between find, miss and silence, Show fills a slot of the fixed
 * marks array, and Update ages the slots and redraws them through Place. Ring images are created
 * on first use and afterwards only switched on and off.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Physics;
using TwinRooms.Engine.Rendering;
using TwinRooms.Engine.UI;

namespace Kestrune.UI;

/// <summary>
/// Answers every click in a view at once. A found difference rings where it was in both views and the
/// display's count swells for a moment; a click that finds nothing leaves a small ring at the pointer. The
/// level's sounds (<see cref="LevelSounds"/>) give the chime and the tap. Nothing here touches the rules.
/// </summary>
public class ClickFeedback : Component
{
    private const int MarkCount = 6;
    private const float FoundSeconds = 0.6f;
    private const float MissSeconds = 0.35f;
    private const float PulseSeconds = 0.35f;
    private const float PulseGrowth = 0.35f;
    private static readonly Color FoundColor = new(1f, 0.82f, 0.1f);
    private static readonly Color MissColor = new(1f, 1f, 1f, 0.8f);

    /// <summary>The display's count, which swells on a find.</summary>
    public Text? countText;

    public string markTexture = "Textures/Ui/ring.png";

    /// <summary>
    /// Slots are used in rotation, so a seventh ring started while six are showing takes over the
    /// oldest.
    /// </summary>
    private readonly Mark[] marks = new Mark[MarkCount];
    private Action<ShapeClick>? onClick;
    private int nextMark;
    private float countFontSize;
    private float pulseLeft;

    protected override void Awake()
    {
        // The delegate is kept in a field so that OnDisable removes the very one OnEnable added;
        // it must be set before OnEnable runs.
        onClick = OnClick;
        if (countText != null) countFontSize = countText.FontSize;
    }

    protected override void OnEnable() => Stage.ShapeClicked += onClick;

    protected override void OnDisable() => Stage.ShapeClicked -= onClick;

    protected override void Update()
    {
        // Unscaled time keeps rings and count moving while the game is paused at time scale 0.
        var dt = Time.UnscaledDeltaTime;
        for (var i = 0; i < marks.Length; i++)
        {
            // Mark is a struct, so it is taken by reference; ageing a copy would leave the ring on
            // screen for good.
            ref var mark = ref marks[i];
            if (mark.Image == null || !mark.Image.GameObject.ActiveSelf) continue;
            mark.Age += dt;
            if (mark.Age >= mark.Seconds)
            {
                mark.Image.GameObject.SetActive(false);
                continue;
            }
            Place(ref mark);
        }
        if (pulseLeft > 0f && countText != null)
        {
            pulseLeft = MathF.Max(0f, pulseLeft - dt);
            // Phase runs from 0 to 1 and the sine peaks halfway: a font size of 40 reaches 54
            // after 0.175 seconds. The last step assigns the stored size itself, so no rounding
            // remains.
            var phase = 1f - pulseLeft / PulseSeconds;
            countText.FontSize = pulseLeft == 0f ? countFontSize : countFontSize * (1f + PulseGrowth * MathF.Sin(MathF.PI * phase));
        }
    }

    private void OnClick(ShapeClick click)
    {
        if (click.OverUi) return;
        var difference = click.Target?.GetComponent<FindDifferent>();
        // a found difference switches itself off in its click
        if (difference != null && !difference.GameObject.ActiveSelf)
        {
            Found(click, difference);
            return;
        }
        // a prop answers a click in its own way
        if (click.Answered) return;
        Show(click.ScreenPoint, MissColor, 18f, 34f, MissSeconds);
    }

    private void Found(ShapeClick click, FindDifferent difference)
    {
        // When the clicked camera cannot place the object on screen, the ring falls back to the
        // pointer.
        Show(ScreenPointIn(click.Camera, difference.GameObject) ?? click.ScreenPoint, FoundColor, 40f, 110f, FoundSeconds);
        // The second ring belongs to the twin object, looked up in the other cameras; it is left
        // out if none shows it.
        if (difference.anotherObject != null && ViewShowing(difference.anotherObject, click.Camera) is { } point)
            Show(point, FoundColor, 40f, 110f, FoundSeconds);
        if (countText != null) pulseLeft = PulseSeconds;
    }

    /// <summary>Where another view than the clicked one shows the object, if one does.</summary>
    private Vector2? ViewShowing(GameObject target, Camera clicked)
    {
        var cameras = Stage.Cameras.All;
        for (var i = 0; i < cameras.Count; i++)
            if (cameras[i] != clicked && ScreenPointIn(cameras[i], target) is { } point) return point;
        return null;
    }

    private static Vector2? ScreenPointIn(Camera camera, GameObject target)
    {
        var collider = target.GetComponent<Collider>();
        // The collider's centre is preferred because an object's pivot may lie away from its
        // visible shape.
        var world = collider != null ? Centre(collider.WorldBounds) : target.Transform.Position;
        var screen = camera.WorldToScreenPoint(world);
        var point = new Vector2(screen.X, screen.Y);
        // A point behind the camera can still project to plausible X and Y, so depth must be
        // positive as well as the point inside the view.
        return screen.Z > 0 && camera.ContainsScreenPoint(point) ? point : null;
    }

    private static Vector3 Centre((Vector3 Min, Vector3 Max) bounds) => (bounds.Min + bounds.Max) * 0.5f;

    private void Show(Vector2 screenPoint, Color color, float fromSize, float toSize, float seconds)
    {
        ref var mark = ref marks[nextMark];
        nextMark = (nextMark + 1) % marks.Length;
        mark.Image ??= CreateMark();
        // No image can be made while this object has no scene; the slot stays empty and a later
        // turn tries again.
        if (mark.Image == null) return;
        mark.Point = screenPoint;
        mark.Color = color;
        mark.FromSize = fromSize;
        mark.ToSize = toSize;
        mark.Seconds = seconds;
        mark.Age = 0f;
        mark.Image.GameObject.SetActive(true);
        // Placed at once, so a reused image does not appear with its previous position, size and
        // faded colour.
        Place(ref mark);
    }

    private void Place(ref Mark mark)
    {
        var progress = mark.Age / mark.Seconds;
        // Growth starts fast and slows down: at half its life a miss ring has covered 0.75 of the
        // way from 18 to 34, giving size 30 and half 15. Update hides a mark once Age reaches
        // Seconds, so progress stays below 1 here.
        var eased = 1f - (1f - progress) * (1f - progress);
        var half = (mark.FromSize + (mark.ToSize - mark.FromSize) * eased) * 0.5f;
        var rect = mark.Image!.RectTransform;
        var anchor = new Vector2(mark.Point.X / Stage.Screen.Width, mark.Point.Y / Stage.Screen.Height);
        // Both anchors meet at the click's fraction of the screen, so the offsets alone set the
        // ring's size around that point.
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.OffsetMin = new Vector2(-half);
        rect.OffsetMax = new Vector2(half);
        mark.Image.Color = new Color(mark.Color.R, mark.Color.G, mark.Color.B, mark.Color.A * (1f - progress));
    }

    private Image? CreateMark()
    {
        var scene = GameObject.Scene;
        if (scene == null) return null;
        var go = scene.CreateObject("ClickMark", Transform);
        RectTransform.Of(go);
        var image = go.AddComponent<Image>();
        image.TexturePath = markTexture;
        // Rings must not catch the pointer, or a following click on the same spot could count as a
        // click on the UI and be ignored.
        image.RaycastTarget = false;
        return image;
    }

    private struct Mark
    {
        public Image? Image;
        public Vector2 Point;
        public Color Color;
        public float FromSize;
        public float ToSize;
        public float Seconds;
        public float Age;
    }
}
