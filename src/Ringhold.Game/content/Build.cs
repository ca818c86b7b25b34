using System.Numerics;
using Ringhold.Engine;

namespace Ringhold.Game.Content;

/// <summary>Small helpers for laying out models and scenes from primitives.</summary>
internal static class Build
{
    /// <summary>A child object under <paramref name="parent"/> (a template when the parent is one).</summary>
    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default)
    {
        var obj = parent.IsLive ? parent.World!.CreateObject(name, parent.Transform) : SceneObject.CreateTemplate(name);
        if (!parent.IsLive)
        {
            obj.Transform.SetParent(parent.Transform);
        }
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>A lit primitive part as a child of its own, so each part can be animated.</summary>
    public static SceneObject Part(SceneObject parent, string name, PrimitiveShape shape, Vector3 size, Vector3 localPosition, Color color, bool skinned = false)
    {
        var part = Child(parent, name, localPosition);
        part.AddComponent(new MeshRenderer { Shape = shape, Size = size, Color = color, Skinned = skinned });
        return part;
    }

    public static Vector3 V(float[]? v, Vector3 fallback = default) => v is { Length: 3 } ? new Vector3(v[0], v[1], v[2]) : fallback;

    public static Color C(string? hex, Color fallback) => string.IsNullOrEmpty(hex) ? fallback : HexColor.Parse(hex);

    /// <summary>Keys on one part's property.</summary>
    public static AnimationTrack Track(string path, TrackProperty property, params (float Time, Vector3 Value)[] keys) =>
        new(path, property, keys.Select(k => new Keyframe(k.Time, k.Value)).ToArray());

    public static AnimationClip Clip(string name, float duration, bool loop, AnimationTrack[] tracks, params AnimationEvent[] events) =>
        new(name, duration, loop, tracks, events);

    public static Vector3 Deg(float x, float y, float z) => new(x, y, z);
}
