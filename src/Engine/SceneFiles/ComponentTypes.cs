using System.Reflection;

namespace TwinRooms.Engine.SceneFiles;

/// <summary>Finds component classes by their simple name (or full name) across the loaded assemblies.</summary>
internal sealed class ComponentTypes
{
    private readonly object gate = new();
    private Dictionary<string, List<Type>> bySimpleName = new();
    private Dictionary<string, Type> byFullName = new();
    private int indexedAssemblies = -1;
    private bool referencesLoaded;

    /// <summary>The type, or null with the reason and the rule it breaks (unknown or ambiguous).</summary>
    public Type? Find(string name, out string error, out string rule)
    {
        lock (gate)
        {
            var found = Lookup(name, out error, out rule);
            if (found == null && rule == SceneRules.UnknownType && Reindex()) found = Lookup(name, out error, out rule);
            return found;
        }
    }

    private Type? Lookup(string name, out string error, out string rule)
    {
        error = "";
        rule = SceneRules.UnknownType;
        if (name.Contains('.'))
        {
            if (byFullName.TryGetValue(name, out var full)) return full;
            error = $"unknown component type '{name}'";
            return null;
        }
        // A class outside any namespace is named in full by its simple name, and that exact match wins.
        if (byFullName.TryGetValue(name, out var global)) return global;
        if (!bySimpleName.TryGetValue(name, out var types))
        {
            error = $"unknown component type '{name}'; check the spelling and that its assembly is part of the app";
            return null;
        }
        if (types.Count == 1) return types[0];
        rule = SceneRules.AmbiguousType;
        error = $"component type '{name}' is ambiguous ({string.Join(", ", types.Select(t => t.FullName))}); write the full name";
        return null;
    }

    /// <summary>Re-reads the assemblies when new ones were loaded; the app's own references are loaded once.</summary>
    private bool Reindex()
    {
        if (!referencesLoaded)
        {
            referencesLoaded = true;
            foreach (var reference in Assembly.GetEntryAssembly()?.GetReferencedAssemblies() ?? [])
            {
                try { Assembly.Load(reference); }
                catch (Exception e) when (e is IOException or BadImageFormatException) { }
            }
        }
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == indexedAssemblies) return false;
        indexedAssemblies = assemblies.Length;
        var simple = new Dictionary<string, List<Type>>();
        var full = new Dictionary<string, Type>();
        foreach (var assembly in MayHoldComponents(assemblies))
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(type)) continue;
                if (!simple.TryGetValue(type.Name, out var list)) simple[type.Name] = list = new List<Type>();
                list.Add(type);
                if (type.FullName != null) full[type.FullName] = type;
            }
        }
        bySimpleName = simple;
        byFullName = full;
        return true;
    }

    /// <summary>
    /// The engine's assembly and those that reach it through their references: only they can derive from
    /// <see cref="Component"/>. Listing every type of the framework's assemblies cost more than the rest of a
    /// scene's first load.
    /// </summary>
    private static List<Assembly> MayHoldComponents(Assembly[] assemblies)
    {
        var reaching = new HashSet<string>(StringComparer.Ordinal) { typeof(Component).Assembly.GetName().Name! };
        var open = assemblies.Where(a => !a.IsDynamic && a != typeof(Component).Assembly)
            .Select(a => (Assembly: a, References: a.GetReferencedAssemblies().Select(r => r.Name).ToList())).ToList();
        var found = new List<Assembly> { typeof(Component).Assembly };
        // a component may derive from one in an assembly that itself references the engine
        for (var grew = true; grew;)
        {
            grew = false;
            for (var i = open.Count - 1; i >= 0; i--)
            {
                if (!open[i].References.Exists(name => name != null && reaching.Contains(name))) continue;
                reaching.Add(open[i].Assembly.GetName().Name!);
                found.Add(open[i].Assembly);
                open.RemoveAt(i);
                grew = true;
            }
        }
        return found;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null)!; }
    }
}
