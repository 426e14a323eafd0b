using System.Collections;

namespace Tramlo.Platform;

/// <summary>
/// Copies an object tree: flags, transforms, layers, tags and components with the members scene
/// files can set. References into the copied tree point at the copies; others are kept. The copy is
/// built detached and then placed (under a parent with the original's local pose, as a root with
/// its world pose), so its callbacks run only once it is whole.
/// </summary>
internal static class ObjectCopier
{
    private const int _cMaxDepth = 32;

    public static SceneObject Instantiate(SceneObject original, SceneObject? parent)
    {
        if (original._rtDestroyed) throw new InvalidOperationException("cannot copy destroyed '" + original.Name + "'");
        var map = new Dictionary<HostObject, HostObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
            if (from is Component source) CopyMembers(source, to, map, 0);
        if (parent.IsAlive()) copy.SetParent(parent, keepWorld: false);
        else
        {
            // a root copy stands where the original stands in the world
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
            Scenes.AttachRoot(copy, Scenes.ActiveScene);
            Runtime.RefreshActive(copy);
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Dictionary<HostObject, HostObject> map)
    {
        var copy = new SceneObject(original.Name, detached: true) { Tag = original.Tag, Layer = original.Layer };
        map[original] = copy;
        if (!original.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var c in original._components)
        {
            if (c._rtDestroyed) continue;
            var twin = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            twin.Enabled = c.Enabled;
            Runtime.Attach(copy, twin);
            map[c] = twin;
        }
        foreach (var child in original._children)
        {
            if (child._rtDestroyed) continue;
            var childCopy = CopyTree(child, map);
            childCopy._parent = copy;
            copy._children.Add(childCopy);
        }
        return copy;
    }

    private static void CopyMembers(object source, object target, Dictionary<HostObject, HostObject> map, int depth)
    {
        foreach (var member in SceneMember.For(source.GetType()).Values)
            member.Set(target, CopyValue(member.Get(source), map, depth));
    }

    private static object? CopyValue(object? value, Dictionary<HostObject, HostObject> map, int depth)
    {
        switch (value)
        {
            case null: return null;
            case HostObject host: return map.TryGetValue(host, out var twin) ? twin : host;
            case Transform t: return map.TryGetValue(t.SceneObject, out var owner) ? ((SceneObject)owner).Transform : t;
            // Assets are shared by the copies, as the original shares them.
            case string or TextAsset or Texture or AudioClip or AudioMixer or AudioMixerGroup or Material or Mesh or Shader or AnimationClip: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || depth >= _cMaxDepth) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in list) copy.Add(CopyValue(item, map, depth + 1));
            return copy;
        }
        if (SceneReader.IsRecord(type) && SceneMember.For(type).Count > 0 && !(type.IsValueType && type.Namespace == "System.Numerics"))
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            CopyMembers(value, copy, map, depth + 1);
            return copy;
        }
        return value; // plain values and types that carry no settable members are shared as they are
    }
}
