using System.Runtime.CompilerServices;
using TwinRooms.Engine;
using TwinRooms.Engine.Rendering;

/// <summary>
/// Switches a lamp's glow. Every object of the prop's own room drawn with the material glows together; the
/// room gets its own copy of the material when the level starts, so the glow reaches neither the other
/// copy of the room nor the shared material that the next play loads.
/// </summary>
public class EmissionController : Component
{
    // One copy per room and material, shared by every controller of that room.
    private static readonly ConditionalWeakTable<GameObject, Dictionary<Material, Material>> RoomMaterials = new();

    public Material? emissionMaterial;

    protected override void Awake()
    {
        if (emissionMaterial == null)
        {
            Stage.Logger.Error($"EmissionController on '{Name}' has no emissionMaterial; set the material that should glow.");
            return;
        }
        emissionMaterial = OwnCopy(emissionMaterial);
    }

    public void OpenEmission() => emissionMaterial?.EnableKeyword(Material.EmissionKeyword);

    public void CloseEmission() => emissionMaterial?.DisableKeyword(Material.EmissionKeyword);

    private Material OwnCopy(Material shared)
    {
        var room = (TwinCopy.Of(GameObject)?.Transform ?? Root(Transform)).GameObject;
        var copies = RoomMaterials.GetOrCreateValue(room);
        if (copies.TryGetValue(shared, out var known)) return known;
        if (copies.ContainsValue(shared)) return shared;
        var own = shared.Clone();
        copies[shared] = own;
        var renderers = new List<MeshRenderer>();
        room.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
            if (ReferenceEquals(renderer.Material, shared)) renderer.Material = own;
        return own;
    }

    private static Transform Root(Transform t)
    {
        while (t.Parent != null) t = t.Parent;
        return t;
    }
}
