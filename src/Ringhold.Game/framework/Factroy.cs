using Ringhold.Engine;

namespace Frame;

/// <summary>A factory of scene objects: copies of templates stored under integer keys.</summary>
public class Factroy
{
    protected readonly Dictionary<int, SceneObject> Objects = new();

    /// <summary>Refuses a taken key, a template already stored under another key, and no template.</summary>
    public bool AddObj(int type, SceneObject? obj)
    {
        if (obj == null || Objects.ContainsKey(type))
        {
            return false;
        }
        foreach (var stored in Objects.Values)
        {
            if (ReferenceEquals(stored, obj))
            {
                return false;
            }
        }
        Objects.Add(type, obj);
        return true;
    }

    public bool RemoveObj(int type) => Objects.Remove(type);

    /// <summary>A new copy of the template under <paramref name="type"/>, in the template's world or the running one; null for an unknown key.</summary>
    public SceneObject? CreateGround(int type)
    {
        if (!Objects.TryGetValue(type, out var template))
        {
            return null;
        }
        var world = template.World ?? World.Current;
        return world?.Instantiate(template);
    }
}
