/*
 * Gives the JSON tests one record that combines a list, a map, a vector, an array and a null
 * field.
 */
using System.Numerics;

namespace TwinRooms.Game.Tests.Data;

public class NestedFixture
{
    public List<SceneData?> rows = [];
    public Dictionary<string, int> counts = new();
    public Vector3 point;
    public int[] scores = [];
    public SceneData? none;
}
