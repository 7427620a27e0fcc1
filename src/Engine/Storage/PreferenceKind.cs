/*
 * Tags a stored preference with its value type, which reads must match.
 */
namespace TwinRooms.Engine.Storage;

public enum PreferenceKind
{
    Int,
    Float,
    String,
}
