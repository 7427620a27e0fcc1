using System.Numerics;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>One object of a scene as read from its files, with templates and twins already expanded.</summary>
internal sealed class NodePlan(string name, string file)
{
    public string Name { get; set; } = name;
    public string File { get; } = file;
    public string Tag { get; set; } = "Untagged";
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Vector3 EulerDegrees { get; set; }
    public Vector3 Scale { get; set; } = Vector3.One;
    public NodePlan? Parent { get; private set; }
    public List<NodePlan> Children { get; } = new();
    public List<ComponentPlan> Components { get; } = new();

    /// <summary>False once removed from its parent by an edit.</summary>
    public bool Attached { get; private set; } = true;

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public void AddChild(NodePlan child)
    {
        child.Parent = this;
        Children.Add(child);
    }

    public void Remove()
    {
        Parent?.Children.Remove(this);
        Attached = false;
    }

    /// <summary>Attached all the way up to a root that is still in the scene.</summary>
    public bool IsInTree(IReadOnlyList<NodePlan> roots)
    {
        var node = this;
        while (node.Parent != null)
        {
            if (!node.Attached) return false;
            node = node.Parent;
        }
        return node.Attached && roots.Contains(node);
    }

    public ComponentPlan? FindComponent(Type type)
    {
        foreach (var c in Components)
            if (type.IsAssignableFrom(c.Type)) return c;
        return null;
    }

    public void CollectComponents(Type type, List<ComponentPlan> results)
    {
        foreach (var c in Components)
            if (type.IsAssignableFrom(c.Type)) results.Add(c);
        foreach (var child in Children) child.CollectComponents(type, results);
    }
}
