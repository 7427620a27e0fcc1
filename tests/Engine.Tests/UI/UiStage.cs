using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Input;
using TwinRooms.Engine.UI;
using TwinRooms.TestKit;

namespace TwinRooms.Engine.Tests.UI;

/// <summary>A test stage with one canvas, and input written between frames the way the window does.</summary>
internal sealed class UiStage : TestStage
{
    public UiStage(int width = 1280, int height = 720)
    {
        Stage.Screen.Set(width, height);
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public Canvas Canvas { get; }
    public InputState Input => Stage.Input;

    public void Step() => Driver.Step();

    /// <summary>An element with its rectangle given by anchors and offsets inside a parent (the canvas by default).</summary>
    public GameObject Element(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default, GameObject? parent = null)
    {
        var go = Scene.CreateObject(name, (parent ?? Canvas.GameObject).Transform);
        var rect = RectTransform.Of(go);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
        return go;
    }

    /// <summary>An element covering a pixel box of the canvas (x, y from the bottom left).</summary>
    public GameObject Box(string name, float x, float y, float width, float height, GameObject? parent = null) =>
        Element(name, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(x + width, y + height), parent);

    public T Control<T>(string name, float x, float y, float width, float height, GameObject? parent = null) where T : Component, new()
    {
        var go = Box(name, x, y, width, height, parent);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    public void Press(Vector2 point)
    {
        Input.SetPointer(point);
        Input.SetButton(0, true);
        Step();
    }

    public void MoveTo(Vector2 point)
    {
        Input.SetPointer(point);
        Step();
    }

    public void Release()
    {
        Input.SetButton(0, false);
        Step();
    }

    public void Tap(Vector2 point)
    {
        Press(point);
        Release();
    }

    public void Type(string text)
    {
        foreach (var c in text) Input.AddChar(c);
        Step();
    }

    /// <summary>Presses and releases a key over two frames, with Control held when asked.</summary>
    public void Key(Key key, bool control = false)
    {
        if (control) Input.SetKey(TwinRooms.Engine.Input.Key.LeftControl, true);
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Input.SetKey(TwinRooms.Engine.Input.Key.LeftControl, false);
        Step();
    }
}
