using System.Numerics;

namespace RealmReels.Engine.Core;

/// <summary>
/// Position, rotation (degrees about the screen normal), scale and rectangle of a game object, with
/// parent and children. World units are virtual screen pixels: the origin is the centre of the
/// 1280x720 virtual screen and y points up. <see cref="size"/> and <see cref="pivot"/> give the
/// rectangle that images, texts, sprites and pointer hit-tests use.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPositionValue;
    private Vector3 localScaleValue = Vector3.One;
    private float localRotationValue;
    private Matrix3x2 worldMatrix = Matrix3x2.Identity;
    private bool worldDirty = true;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    /// <summary>Rectangle size in local units (default 100 x 100).</summary>
    public Vector2 size = new(100f, 100f);

    /// <summary>Point of the rectangle that sits on the position: (0,0) bottom left, (0.5,0.5) centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public string name => gameObject.name;

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            localPositionValue = value;
            MarkDirty();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            localScaleValue = value;
            MarkDirty();
        }
    }

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise.</summary>
    public float localRotation
    {
        get => localRotationValue;
        set
        {
            localRotationValue = value;
            MarkDirty();
        }
    }

    /// <summary>Local to world matrix (2D affine).</summary>
    public Matrix3x2 localToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix3x2.CreateScale(localScaleValue.X, localScaleValue.Y)
                    * Matrix3x2.CreateRotation(localRotationValue * (MathF.PI / 180f))
                    * Matrix3x2.CreateTranslation(localPositionValue.X, localPositionValue.Y);
                worldMatrix = parent is null ? local : local * parent.localToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    /// <summary>World position; z is kept as the local z.</summary>
    public Vector3 position
    {
        get
        {
            var m = localToWorldMatrix;
            return new Vector3(m.M31, m.M32, localPositionValue.Z);
        }
        set
        {
            if (parent is null)
            {
                localPosition = value;
                return;
            }
            Matrix3x2.Invert(parent.localToWorldMatrix, out var inverse);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inverse);
            localPosition = new Vector3(local.X, local.Y, value.Z);
        }
    }

    /// <summary>Scale in world space (product of the scales up the hierarchy).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScaleValue;
            for (var p = parent; p is not null; p = p.parent)
            {
                s *= p.localScaleValue;
            }
            return s;
        }
    }

    /// <summary>The rectangle in local units: min corner and max corner.</summary>
    public (Vector2 min, Vector2 max) LocalRect => (-pivot * size, (Vector2.One - pivot) * size);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        return Matrix3x2.Invert(localToWorldMatrix, out var inverse)
            ? Vector2.Transform(world, inverse)
            : new Vector2(float.NaN, float.NaN);
    }

    /// <summary>True when the world point lies inside this transform's rectangle.</summary>
    public bool RectContains(Vector2 worldPoint)
    {
        var p = InverseTransformPoint(worldPoint);
        var (min, max) = LocalRect;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>
    /// Moves this transform under a new parent (null = scene root). With worldPositionStays the world
    /// position is kept, otherwise the local values are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent)
        {
            return;
        }
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant '{newParent!.name}'.");
            }
        }
        var worldPos = position;
        var wasRoot = parent is null;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        gameObject.OnParentChanged(wasRoot);
        if (worldPositionStays)
        {
            position = worldPos;
        }
        MarkDirty();
    }

    public int GetSiblingIndex() => parent is null ? gameObject.SceneRootIndex() : parent.children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            gameObject.SetSceneRootIndex(index);
            return;
        }
        parent.children.Remove(this);
        parent.children.Insert(Math.Clamp(index, 0, parent.children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by name, or by a path of names separated by '/'; null when there is none.</summary>
    public Transform? Find(string path) => FindPath(path.AsSpan());

    /// <summary>The descendant at the path of child names separated by '/'; reads the path without splitting it.</summary>
    internal Transform? FindPath(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            var slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            Transform? next = null;
            foreach (var child in current.children)
            {
                if (child.name is not null && part.SequenceEqual(child.name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
            if (slash < 0)
            {
                return current;
            }
            path = path[(slash + 1)..];
        }
    }

    /// <summary>True when this transform is the given one or lies below it.</summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parent)
        {
            if (t == other)
            {
                return true;
            }
        }
        return false;
    }

    internal List<Transform> Children => children;

    private void MarkDirty()
    {
        // A dirty transform's descendants are dirty too: a child can only clean itself by reading its
        // parent's matrix, which cleans the parent first.
        if (worldDirty)
        {
            return;
        }
        worldDirty = true;
        foreach (var child in children)
        {
            child.MarkDirty();
        }
    }
}
