using System.Numerics;

namespace Haulway.Platform;

/// <summary>
/// Local pose relative to the parent; the world pose is derived on demand and kept until this
/// transform's local pose, its parent or an ancestor's pose changes (most of a scene never moves, and
/// culling, physics and drawing ask for the same matrices every frame).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Goes up with every change of the local pose.
    private int _localVersion;

    // The kept world matrix, what it was made from, and a count that goes up whenever it is remade
    // (children compare it with the one they were made from).
    private Matrix4x4 _world = Matrix4x4.Identity;
    private int _worldFromLocal = -1;
    private Transform? _worldFromParent;
    private int _worldFromParentVersion;
    private int _worldVersion;

    // Set on a transform that carries scenery with a physics body, and on every transform above it: only a
    // change to one of those can move scenery, and the physics world looks at the scenery's poses only
    // when the count of such changes moved (most scenery never does, and its chains are many).
    private bool _carriesScenery;
    private static int s_sceneryMoves;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The object this transform belongs to.</summary>
    public SceneObject SceneObject { get; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            _localVersion++;
            NoteSceneryMove();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _localVersion++;
            NoteSceneryMove();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            _localVersion++;
            NoteSceneryMove();
        }
    }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Reparents; keeps the local pose (so the world pose follows the new parent).</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == _parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A transform cannot become its own ancestor.");
            }
        }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (_carriesScenery)
        {
            parent?.MarkCarriesScenery();
            NoteSceneryMove();
        }

        // An object lives and dies with its parent's scene (under a persistent parent it survives loads).
        if (parent is not null && parent.SceneObject.Scene != SceneObject.Scene)
        {
            SceneManager.MoveTree(SceneObject, parent.SceneObject.Scene);
        }

        SceneObject.OnParentChanged();
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world, row-vector convention of System.Numerics.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parent = _parent;
            if (parent is null)
            {
                if (_worldFromLocal != _localVersion || _worldFromParent is not null)
                {
                    Keep(LocalMatrix, null);
                }

                return _world;
            }

            // Brings the ancestors' kept matrices up to date first, so their versions can be compared.
            var parentWorld = parent.WorldMatrix;
            if (_worldFromLocal != _localVersion || _worldFromParent != parent || _worldFromParentVersion != parent._worldVersion)
            {
                Keep(LocalMatrix * parentWorld, parent);
            }

            return _world;
        }
    }

    /// <summary>
    /// Brings the kept world matrix up to date and returns its version: the same number as last time
    /// means the world matrix has not changed since (what is worked out from it may be kept).
    /// </summary>
    internal int CurrentWorldVersion
    {
        get
        {
            _ = WorldMatrix;
            return _worldVersion;
        }
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.WorldMatrix);
        set
        {
            if (_parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : Quaternion.Normalize(_parent.Rotation * LocalRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Finds a direct or deeper child by object name, depth first.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in _children)
        {
            if (c.SceneObject.Name == name)
            {
                return c;
            }

            var deeper = c.Find(name);
            if (deeper is not null)
            {
                return deeper;
            }
        }

        return null;
    }

    private void Keep(in Matrix4x4 world, Transform? parent)
    {
        _world = world;
        _worldFromLocal = _localVersion;
        _worldFromParent = parent;
        _worldFromParentVersion = parent?._worldVersion ?? 0;
        _worldVersion++;
    }

    internal void DetachAll()
    {
        _parent?._children.Remove(this);
        _parent = null;
        NoteSceneryMove();
    }

    /// <summary>
    /// Goes up whenever a transform carrying scenery, or one above it, changes its local pose or its parent
    /// (in any engine: a count that moved only costs the physics a look at every piece of scenery).
    /// </summary>
    internal static int SceneryMoves => Volatile.Read(ref s_sceneryMoves);

    /// <summary>This transform carries scenery with a physics body: it and everything above it count their changes.</summary>
    internal void MarkCarriesScenery()
    {
        // Above a marked transform all are marked already (a marked one carries the mark to a new parent).
        for (var t = this; t is not null && !t._carriesScenery; t = t._parent)
        {
            t._carriesScenery = true;
        }
    }

    private void NoteSceneryMove()
    {
        if (_carriesScenery)
        {
            Interlocked.Increment(ref s_sceneryMoves);
        }
    }
}
