using System.Numerics;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// One view's renderers in the order that shades fewest pixels: opaque ones nearest first, so the depth
/// test drops what they hide before it is shaded; see-through ones after them, farthest first, so they
/// blend over what is behind them. Reuses its arrays, so a frame allocates nothing.
/// </summary>
internal sealed class DrawOrder
{
    private MeshRenderer[] opaque = new MeshRenderer[256];
    private float[] opaqueKeys = new float[256];
    private MeshRenderer[] clear = new MeshRenderer[32];
    private float[] clearKeys = new float[32];
    private int opaqueCount;
    private int clearCount;

    public int Count => opaqueCount + clearCount;

    /// <summary>The renderer to draw at this place in the order.</summary>
    public MeshRenderer this[int index] => index < opaqueCount ? opaque[index] : clear[index - opaqueCount];

    public void Clear()
    {
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(clear, 0, clearCount);
        opaqueCount = clearCount = 0;
    }

    public void Add(MeshRenderer renderer, Vector3 eye)
    {
        var distance = Vector3.DistanceSquared(renderer.Transform.LocalToWorld.Translation, eye);
        if (renderer.Material.Color.A < 1f) Put(ref clear, ref clearKeys, ref clearCount, renderer, -distance);
        else Put(ref opaque, ref opaqueKeys, ref opaqueCount, renderer, distance);
    }

    public void Sort()
    {
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        Array.Sort(clearKeys, clear, 0, clearCount);
    }

    private static void Put(ref MeshRenderer[] items, ref float[] keys, ref int count, MeshRenderer renderer, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        items[count] = renderer;
        keys[count] = key;
        count++;
    }
}
