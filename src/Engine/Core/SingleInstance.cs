namespace TwinRooms.Engine;

/// <summary>The one-per-scene rule for components with a static instance slot.</summary>
public static class SingleInstance
{
    /// <summary>
    /// Takes the slot when it is empty or names a destroyed component (one of an unloaded scene);
    /// otherwise destroys the claimant's own object and returns false.
    /// </summary>
    public static bool Claim<T>(ref T? slot, T claimant) where T : Component
    {
        if (slot == null || slot.IsDestroyed || ReferenceEquals(slot, claimant))
        {
            slot = claimant;
            return true;
        }
        Component.Destroy(claimant.GameObject);
        return false;
    }
}
