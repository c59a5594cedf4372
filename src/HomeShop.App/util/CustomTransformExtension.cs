/*
 * Converts between nodes or System.Numerics vectors and the Custom value classes. The To methods
 * copy values out into new objects, and the SetCustom methods write them back to a node. Position
 * and rotation are in world space, while scale is local to the parent.
 */
using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

/// <summary>Conversions between node placement and the serialisable value family.</summary>
public static class CustomTransformExtension
{
    public static CustomTransform ToCustomTransform(this Node node) => new(node);
    public static CustomVector3 ToCustomPosition(this Node node) => new(node.WorldPosition);
    public static CustomQuaternion ToCustomRotation(this Node node) => new(node.WorldRotation);
    public static CustomVector3 ToCustomScale(this Node node) => new(node.LocalScale);

    /// <summary>
    /// A null part of ct leaves that part of the node as it is; the single-value setters below need
    /// a non-null argument.
    /// </summary>
    public static void SetCustomTransform(this Node node, CustomTransform ct) => ct.SetValueToTransform(node);
    public static void SetCustomPosition(this Node node, CustomVector3 cv) => node.WorldPosition = cv.GetValue();
    public static void SetCustomRotation(this Node node, CustomQuaternion cq) => node.WorldRotation = cq.GetValue();
    public static void SetCustomScale(this Node node, CustomVector3 cv) => node.LocalScale = cv.GetValue();

    public static CustomVector3 ToCustomVector3(this Vector3 v) => new(v);
    public static CustomVector3Int ToCustomVector3Int(this Vector3 v) => new(v);
    public static CustomVector2 ToCustomVector2(this Vector2 v) => new(v);
    public static CustomVector2Int ToCustomVector2Int(this Vector2 v) => new(v);
}
