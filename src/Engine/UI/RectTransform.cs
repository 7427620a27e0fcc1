using System.Numerics;

namespace TwinRooms.Engine.UI;

/// <summary>
/// Where a UI element lies inside its parent's rectangle: anchors are fractions of the parent (0,0 bottom
/// left, 1,1 top right), offsets are the distances of the element's corners from its anchors in layout
/// units. The default fills the parent. The object's local scale grows or shrinks it about its pivot.
/// </summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = Vector2.Zero;
    public Vector2 AnchorMax { get; set; } = Vector2.One;
    public Vector2 OffsetMin { get; set; }
    public Vector2 OffsetMax { get; set; }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>How much larger the element is than the rectangle between its anchors.</summary>
    public Vector2 SizeDelta
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pivotOffset = AnchoredPosition;
            OffsetMin = pivotOffset - value * Pivot;
            OffsetMax = OffsetMin + value;
        }
    }

    /// <summary>The pivot's position relative to the point between the anchors that the pivot names.</summary>
    public Vector2 AnchoredPosition
    {
        get => OffsetMin + (OffsetMax - OffsetMin) * Pivot;
        set
        {
            var shift = value - AnchoredPosition;
            OffsetMin += shift;
            OffsetMax += shift;
        }
    }

    /// <summary>The element's rectangle on screen now, in pixels from the bottom left.</summary>
    public UiRect ScreenRect => GetScreenRect(out _);

    /// <summary>Screen pixels per layout unit for this element's children (canvas scale times local scales).</summary>
    public Vector2 ScreenScale
    {
        get
        {
            GetScreenRect(out var scale);
            return scale;
        }
    }

    /// <summary>The rectangle on screen, and the screen pixels per layout unit inside it (for font sizes).</summary>
    public UiRect GetScreenRect(out Vector2 scale)
    {
        var canvas = GameObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            scale = new Vector2(canvas.ScaleFactor);
            return canvas.ScreenRect;
        }
        var parent = ParentRect(out var parentScale);
        var min = new Vector2(parent.X, parent.Y) + new Vector2(parent.Width, parent.Height) * AnchorMin + OffsetMin * parentScale;
        var max = new Vector2(parent.X, parent.Y) + new Vector2(parent.Width, parent.Height) * AnchorMax + OffsetMax * parentScale;
        var size = Vector2.Max(Vector2.Zero, max - min);
        var local = Transform.LocalScale;
        var ownScale = new Vector2(local.X, local.Y);
        var pivotPoint = min + size * Pivot;
        var scaledSize = size * Vector2.Abs(ownScale);
        var corner = pivotPoint - scaledSize * Pivot;
        scale = parentScale * ownScale;
        return new UiRect(corner.X, corner.Y, scaledSize.X, scaledSize.Y);
    }

    private UiRect ParentRect(out Vector2 scale)
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var rect = t.GameObject.GetComponent<RectTransform>();
            if (rect != null) return rect.GetScreenRect(out scale);
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas != null)
            {
                scale = new Vector2(canvas.ScaleFactor);
                return canvas.ScreenRect;
            }
        }
        scale = Vector2.One;
        return new UiRect(0, 0, Stage.Screen.Width, Stage.Screen.Height);
    }

    /// <summary>The rectangle transform of an object, added when it has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
