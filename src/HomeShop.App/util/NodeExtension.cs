using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

/// <summary>Helpers over UI-tree nodes.</summary>
public static class NodeExtension
{
    private static bool Alive(Node node) => node != null && node.Exists;

    /// <summary>Sets the node's own active flag only when it exists and the flag differs.</summary>
    public static void CustomSetActive(this Node node, bool active)
    {
        if (Alive(node) && node.ActiveSelf != active)
            node.SetActive(active);
    }

    /// <summary>A direct child by name (or slash path) first; otherwise the first match depth-first.</summary>
    public static Node FindDeepChild(this Node node, string name)
    {
        if (!Alive(node) || string.IsNullOrEmpty(name))
            return null;
        return node.Find(name) ?? node.FindDeep(name);
    }

    public static T FindDeepChild<T>(this Node node, string name) where T : class =>
        FindDeepChild(node, name)?.GetComponent<T>();

    /// <summary>The node's component T, attached first when it has none; none for a missing node.</summary>
    public static T GetOrAddComponent<T>(this Node node) where T : Component, new()
    {
        if (!Alive(node))
            return null;
        return node.GetComponent<T>() ?? node.AddComponent<T>();
    }

    public static void SetLayerRecursively(this Node node, int layer)
    {
        if (!Alive(node))
            return;
        foreach (var n in node.SelfAndDescendants())
            n.Layer = layer;
    }

    /// <summary>Destroys the node after <paramref name="delay"/> seconds of frame-loop time.</summary>
    public static void DestroySafe(this Node node, float delay)
    {
        if (!Alive(node))
            return;
        if (node.Scene == null || delay <= 0)
            Scene.Destroy(node);
        else
            node.Scene.Destroy(node, delay);
    }

    /// <summary>How long the particle effects on the node and below it play, looping ones excluded.</summary>
    public static float GetParticleSystemDuration(this Node node)
    {
        if (!Alive(node))
            return 0f;
        float result = node.GetComponent<ParticleEmitter>()?.Duration ?? 0f;
        foreach (var n in node.SelfAndDescendants())
        {
            foreach (var emitter in n.GetComponents<ParticleEmitter>())
            {
                float length = emitter.Duration + emitter.StartDelay;
                if (result < length && !emitter.Loop)
                    result = length;
            }
        }
        return result;
    }

    /// <summary>The node's own component T, else the nearest one up the parents.</summary>
    public static T FindInParents<T>(this Node node) where T : class =>
        Alive(node) ? node.GetComponentInParent<T>() : null;

    /// <summary>Re-parents the node and resets its local rotation, scale and position.</summary>
    public static Node SetSelfParent(this Node node, Node parent)
    {
        node.SetParent(parent, keepWorldPosition: false);
        node.LocalRotation = Quaternion.Identity;
        node.LocalScale = Vector3.One;
        node.LocalPosition = Vector3.Zero;
        return node;
    }
}
