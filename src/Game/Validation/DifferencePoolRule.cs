/*
 * Compares each DiffObjManager's rangeNum with the size of its DiffObjPool, then walks the pool
 * for empty slots and childless candidates.
 */
using TwinRooms.Engine.SceneFiles;

/// <summary>A difference manager must not draw more candidates than it has, and every candidate needs the object a hint outlines.</summary>
public sealed class DifferencePoolRule : ISceneRule
{
    public const string TooManyDraws = "too-many-draws";
    public const string EmptyCandidate = "empty-candidate";

    public void Check(SceneRuleContext context)
    {
        foreach (var manager in context.FindAll<DiffObjManager>())
        {
            var pool = manager.DiffObjPool;
            // Drawing the whole pool is allowed: with 5 candidates a rangeNum of 5 passes and 6 is
            // reported.
            if (manager.rangeNum > pool.Length)
                context.Report(manager.GameObject, TooManyDraws,
                    $"rangeNum {manager.rangeNum} draws more than the {pool.Length} candidates of DiffObjPool; lower rangeNum or add candidates");
            for (var i = 0; i < pool.Length; i++)
            {
                var candidate = pool[i];
                // An empty slot has no object to carry the problem, so it goes to the manager with
                // its index; a childless candidate carries its own.
                if (candidate == null)
                    context.Report(manager.GameObject, EmptyCandidate, $"DiffObjPool[{i}] is empty; point it at a candidate container");
                else if (candidate.Transform.ChildCount == 0)
                    context.Report(candidate, EmptyCandidate,
                        $"candidate DiffObjPool[{i}] has no child; put the object a hint outlines first inside it");
            }
        }
    }
}
