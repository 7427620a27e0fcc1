/*
 * Gives scene tests a component to fill with plain values, lists and references to objects and
 * components. Awake copies two members, so a test can tell whether they were set before it ran.
 */
using System.Numerics;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

namespace TwinRooms.Engine.Tests.SceneFiles;

public enum ProbeMode { Idle, Busy }

/// <summary>A component with one member of each kind the loader converts; Awake records what it saw.</summary>
public sealed class LoaderProbe : Component
{
    public int Count;
    public float Speed;
    public string? Label;
    public bool Flag;
    public ProbeMode Mode;
    public Vector3 Offset;
    public Color Tint;
    public ViewportRect Area;
    public int[] Numbers = [];
    public GameObject? Other;
    public Transform? OtherTransform;
    public Outline? OtherOutline;
    public LoaderProbe? Partner;
    public List<GameObject?> Targets = new();
    public Material? Surface { get; set; }

    /// <summary>
    /// Starts at -1, so that an Awake that never ran differs from one that saw a Count of 0.
    /// </summary>
    public int CountAtAwake { get; private set; } = -1;
    public GameObject? OtherAtAwake { get; private set; }

    protected internal override void Awake()
    {
        CountAtAwake = Count;
        OtherAtAwake = Other;
    }
}
