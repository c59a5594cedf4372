/*
 * Holds vectors, rotations and node placements as public fields, copied in by constructors and
 * turned back into System.Numerics values by GetValue. CustomTransform combines three of them: it
 * reads a node's placement when constructed and writes it to a node in SetValueToTransform. The
 * parameterless constructors leave numbers at zero and CustomTransform's parts null.
 */
using System.Numerics;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

// Plain copies of placement values that serialise as fields.

public class CustomVector2
{
    public float x, y;
    public CustomVector2() { }
    public CustomVector2(float x, float y) { this.x = x; this.y = y; }
    public CustomVector2(Vector2 v) : this(v.X, v.Y) { }
    public Vector2 GetValue() => new(x, y);
}

public class CustomVector3
{
    public float x, y, z;
    public CustomVector3() { }
    public CustomVector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public CustomVector3(Vector3 v) : this(v.X, v.Y, v.Z) { }
    public Vector3 GetValue() => new(x, y, z);
}

public class CustomVector2Int
{
    public int x, y;
    public CustomVector2Int() { }
    public CustomVector2Int(int x, int y) { this.x = x; this.y = y; }
    /// <summary>From a float vector, each component truncated toward zero.</summary>
    public CustomVector2Int(Vector2 v) : this((int)v.X, (int)v.Y) { }
    /// <summary>
    /// Fractions dropped on the way in do not come back: 2.7 is stored as 2 and returned as 2.0.
    /// </summary>
    public Vector2 GetValue() => new(x, y);
}

public class CustomVector3Int
{
    public int x, y, z;
    public CustomVector3Int() { }
    public CustomVector3Int(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>From a float vector, each component truncated toward zero.</summary>
    public CustomVector3Int(Vector3 v) : this((int)v.X, (int)v.Y, (int)v.Z) { }
    public Vector3 GetValue() => new(x, y, z);
}

public class CustomQuaternion
{
    public float x, y, z, w;
    /// <summary>
    /// Leaves all four components at 0, which is not the identity rotation (0, 0, 0, 1).
    /// </summary>
    public CustomQuaternion() { }
    public CustomQuaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public CustomQuaternion(Quaternion q) : this(q.X, q.Y, q.Z, q.W) { }
    public Quaternion GetValue() => new(x, y, z, w);
}

/// <summary>A node's world position, world rotation and local scale.</summary>
public class CustomTransform
{
    public CustomVector3 Position;
    public CustomQuaternion Rotation;
    public CustomVector3 Scale;

    public CustomTransform() { }

    /// <summary>
    /// Keeps the given objects themselves, so a later change to one of them shows here too.
    /// </summary>
    public CustomTransform(CustomVector3 position, CustomQuaternion rotation, CustomVector3 scale)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
    }

    /// <summary>
    /// Takes a snapshot: later moves of the node do not alter it.
    /// </summary>
    public CustomTransform(Node node)
    {
        Position = new CustomVector3(node.WorldPosition);
        Rotation = new CustomQuaternion(node.WorldRotation);
        Scale = new CustomVector3(node.LocalScale);
    }

    /// <summary>
    /// Skips null parts, so with only Position set the node moves but keeps its rotation and scale.
    /// </summary>
    public void SetValueToTransform(Node node)
    {
        if (Position != null) node.WorldPosition = Position.GetValue();
        if (Rotation != null) node.WorldRotation = Rotation.GetValue();
        if (Scale != null) node.LocalScale = Scale.GetValue();
    }
}
