/*
 * Searches the scene hierarchy depth first, from a root list held by reference and owned
 * elsewhere. Nothing is cached, so each query walks the objects as they stand, and where one
 * result is wanted the first match in root order, then child order, wins. Name and tag searches
 * stay within active objects, while path lookups hand the part after the root to Transform.Find
 * and ignore activity. Component searches delegate each root to SceneObject's own child search.
 */
namespace FuseTown.Host.Objects;

/// <summary>Finding objects and components among the host's roots: by name, path, tag or type, and the walk over all of them.</summary>
public sealed class ObjectQueries
{
    private readonly List<SceneObject> _roots;

    /// <summary>
    /// Keeps the caller's list, not a copy, so roots added or removed later show up in the next
    /// query.
    /// </summary>
    internal ObjectQueries(List<SceneObject> roots) => _roots = roots;

    public SceneObject? Find(string nameOrPath)
    {
        // One slash anywhere switches the rules: "OK" matches an active object at any depth, but
        // "/OK" matches only a root of that name, active or not.
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            return FindByPath(nameOrPath);
        }

        foreach (var root in _roots)
        {
            var hit = FindByName(root, nameOrPath);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>A path from a root, "Canvas/Panel/OK"; finds inactive objects too.</summary>
    public SceneObject? FindByPath(string path)
    {
        // For "/Canvas/Panel/OK" the first name is "Canvas", and "Panel/OK" is left to look up
        // below that root.
        var trimmed = path.TrimStart('/');
        int slash = trimmed.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Staged || root.Name != first)
            {
                continue;
            }

            if (slash < 0)
            {
                return root;
            }

            // Roots can share a name, so a miss under this one moves on to the next instead of
            // ending the search.
            var t = root.Transform.Find(trimmed[(slash + 1)..]);
            if (t != null)
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private static SceneObject? FindByName(SceneObject obj, string name)
    {
        // An inactive object makes its descendants inactive too, so the whole branch can be
        // dropped here. The same test turns away destroyed and staged objects.
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindByName(t.GetChild(i).SceneObject, name);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var hit = FindTag(root, tag);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// Returns a fresh list, empty when nothing matches, so the caller may alter it or the
    /// hierarchy while looping over it.
    /// </summary>
    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in _roots)
        {
            CollectTag(root, tag, list);
        }

        return list;
    }

    private static SceneObject? FindTag(SceneObject obj, string tag)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.CompareTag(tag))
        {
            return obj;
        }

        // Indexed: a foreach over the read-only list boxes an enumerator at every node, and a marker
        // whose player is hidden looks the tag up every frame.
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = FindTag(t.GetChild(i).SceneObject, tag);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    private static void CollectTag(SceneObject obj, string tag, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        // A match doesn't end the descent: tagged objects below a tagged one are collected too,
        // after their parent.
        if (obj.CompareTag(tag))
        {
            into.Add(obj);
        }

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            CollectTag(t.GetChild(i).SceneObject, tag, into);
        }
    }

    /// <summary>The first enabled component of type T on an active object, in scene order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var root in _roots)
        {
            // Staged roots need their own test because includeInactive switches off the activity
            // check that would otherwise reject them.
            if (root.Staged)
            {
                continue;
            }

            var hit = root.GetComponentInChildren<T>(includeInactive);
            if (hit != null)
            {
                return hit;
            }
        }

        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots)
        {
            if (!root.Staged)
            {
                list.AddRange(root.GetComponentsInChildren<T>(includeInactive));
            }
        }

        return list;
    }

    /// <summary>
    /// Runs lazily: the roots are read when enumeration starts, and an object's children only when
    /// the caller asks for the next item. Inactive and staged objects are included.
    /// </summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        // Pushed backwards because a stack pops the last entry first: roots A, B go on as B, A, so
        // A and its descendants come out before B.
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            // Tested when popped, so an object destroyed during the walk is skipped along with its
            // children.
            if (o.IsDestroyed)
            {
                continue;
            }

            yield return o;
            for (int i = o.Transform.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(o.Transform.GetChild(i).SceneObject);
            }
        }
    }
}
