using System.Numerics;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Window.Rendering;

/// <summary>
/// One view's renderers and batches in the order that shades fewest pixels: opaque ones nearest first, so
/// the depth test drops what they hide before it is shaded; see-through ones after them, farthest first, so
/// they blend over what is behind them. Reuses its arrays, so a frame allocates nothing.
/// </summary>
internal sealed class DrawOrder
{
    private DrawItem[] opaque = new DrawItem[256];
    private float[] opaqueKeys = new float[256];
    private DrawItem[] clear = new DrawItem[32];
    private float[] clearKeys = new float[32];
    private int opaqueCount;
    private int clearCount;

    public int Count => opaqueCount + clearCount;

    /// <summary>What to draw at this place in the order.</summary>
    public DrawItem this[int index] => index < opaqueCount ? opaque[index] : clear[index - opaqueCount];

    public void Clear()
    {
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(clear, 0, clearCount);
        opaqueCount = clearCount = 0;
    }

    public void Add(MeshRenderer renderer, Vector3 eye)
    {
        var distance = Vector3.DistanceSquared(renderer.Transform.LocalToWorld.Translation, eye);
        if (renderer.Material.Color.A < 1f) Put(ref clear, ref clearKeys, ref clearCount, new DrawItem(renderer, null), -distance);
        else Put(ref opaque, ref opaqueKeys, ref opaqueCount, new DrawItem(renderer, null), distance);
    }

    /// <summary>Batches hold opaque things only, placed by the middle of their box.</summary>
    public void Add(StaticBatch batch, Vector3 eye) =>
        Put(ref opaque, ref opaqueKeys, ref opaqueCount, new DrawItem(null, batch), Vector3.DistanceSquared(batch.Centre, eye));

    public void Sort()
    {
        Array.Sort(opaqueKeys, opaque, 0, opaqueCount);
        Array.Sort(clearKeys, clear, 0, clearCount);
    }

    private static void Put(ref DrawItem[] items, ref float[] keys, ref int count, DrawItem item, float key)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, count * 2);
            Array.Resize(ref keys, count * 2);
        }
        items[count] = item;
        keys[count] = key;
        count++;
    }
}

/// <summary>A renderer or a batch, whichever is set.</summary>
internal readonly record struct DrawItem(MeshRenderer? Renderer, StaticBatch? Batch);
