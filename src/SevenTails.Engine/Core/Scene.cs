namespace SevenTails.Engine;

/// <summary>The tree of scene objects of one runtime.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    public IReadOnlyList<GameObject> Roots => _roots;

    internal void Attach(GameObject obj, GameObject? parent)
    {
        obj.Parent = parent;
        if (parent is null) _roots.Add(obj);
        else parent.ChildList.Add(obj);
    }

    internal void Detach(GameObject obj)
    {
        if (obj.Parent is null) _roots.Remove(obj);
        else obj.Parent.ChildList.Remove(obj);
    }

    /// <summary>The first live object of that name, roots first in creation order, then depth first.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var found = FindIn(r, name);
            if (found is not null) return found;
        }
        return null;
    }

    static GameObject? FindIn(GameObject obj, string name)
    {
        if (obj.IsDestroyed) return null;
        if (obj.Name == name) return obj;
        foreach (var c in obj.Children)
        {
            var found = FindIn(c, name);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every live object, depth first.</summary>
    public IEnumerable<GameObject> All()
    {
        var stack = new Stack<GameObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.Children.Count - 1; i >= 0; i--) stack.Push(o.Children[i]);
        }
    }

    /// <summary>Destroys every root object that is not kept across scenes.</summary>
    public void Unload()
    {
        foreach (var r in _roots.ToArray())
            if (!r.KeepAcrossScenes) r.Destroy();
    }
}
