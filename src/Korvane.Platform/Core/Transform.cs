using System.Numerics;

namespace Korvane.Platform;

/// <summary>
/// Pose and place in the hierarchy of a scene object. Left-handed, y up, +z forward. Matrices follow the
/// row-vector convention of System.Numerics: world = local * LocalToWorld.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose cache; a change here or above clears it (see MarkChanged), so a valid child implies valid ancestors.
    private Matrix4x4 _worldMatrix;
    private Quaternion _worldRotation;
    private bool _worldMatrixValid;
    private bool _worldRotationValid;
    // True while this transform and everything below it are marked changed and nothing among them has read a world
    // pose since: a further change here has nothing left to mark, which spares animation a walk of the whole body
    // for every bone it sets. Reading a world pose clears it here and above (a child's read goes through its parent).
    private bool _subtreeMarked = true;
    private bool _hasChanged = true;

    internal Transform() { }

    /// <summary>Set by every change of pose here or above; code may clear it.</summary>
    public bool HasChanged
    {
        get => _hasChanged;
        set
        {
            _hasChanged = value;
            if (value) return;
            for (Transform? t = this; t is not null; t = t._parent) t._subtreeMarked = false;
        }
    }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public int SiblingIndex
    {
        get => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.scene.roots.IndexOf(SceneObject);
        set
        {
            if (_parent is not null) Move(_parent._children, this, value);
            else Move(SceneObject.scene.roots, SceneObject, value);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    private static void Move<T>(List<T> list, T item, int index) where T : class
    {
        int current = list.IndexOf(item);
        if (current < 0) return;
        list.RemoveAt(current);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>Re-parents this transform; with <paramref name="keepWorldPose"/> the world pose stays, else the local one.</summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (ReferenceEquals(newParent, _parent)) return;
        SceneObject self = SceneObject;
        if (IsDestroyed || self.destroying) throw new InvalidOperationException("Cannot re-parent a destroyed object.");
        if (newParent is not null)
        {
            if (!IsAlive(newParent)) throw new ArgumentException("The new parent is destroyed.", nameof(newParent));
            if (newParent.engine != engine) throw new ArgumentException("The new parent lives in another engine.", nameof(newParent));
            if (newParent.IsChildOf(this)) throw new InvalidOperationException($"\"{self.Name}\" cannot become a child of itself or of its own descendant.");
        }

        Vector3 worldPosition = default, worldScale = default;
        Quaternion worldRotation = default;
        if (keepWorldPose)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        if (_parent is not null) _parent._children.Remove(this);
        else self.scene.roots.Remove(self);
        _parent = newParent;
        if (newParent is not null)
        {
            newParent._children.Add(this);
            SceneData target = newParent.SceneObject.scene;
            if (target != self.scene) SetSceneRecursive(self, target);
        }
        else
        {
            self.scene.roots.Add(self);
        }

        if (keepWorldPose)
        {
            if (newParent is null)
            {
                _localPosition = worldPosition;
                _localRotation = worldRotation;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = Vector3.Transform(worldPosition, newParent.WorldToLocal);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRotation);
                _localScale = Divide(worldScale, newParent.LossyScale);
            }
        }
        MarkChanged();

        bool nowActive = self.activeSelf && (newParent is null || newParent.SceneObject.activeInHierarchy);
        if (nowActive != self.activeInHierarchy) Engine.ChangeHierarchyActive(self, nowActive);
        Engine.NotifyParentChanged(self);
    }

    internal static void SetSceneRecursive(SceneObject o, SceneData scene)
    {
        o.scene = scene;
        List<Transform> kids = o.Transform._children;
        for (int i = 0; i < kids.Count; i++) SetSceneRecursive(kids[i].SceneObject, scene);
    }

    internal void DetachFromParent()
    {
        if (_parent is not null) _parent._children.Remove(this);
        else SceneObject.scene.roots.Remove(SceneObject);
        _parent = null;
    }

    private static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X != 0f ? a.X / b.X : 0f, b.Y != 0f ? a.Y / b.Y : 0f, b.Z != 0f ? a.Z / b.Z : 0f);

    /// <summary>Direct child by name, or a descendant by a slash path of exact names ("Body/Right Arm/Hand"); inactive ones count.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0) return null;
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>First descendant (depth first, inactive ones included) with that exact name.</summary>
    public Transform? FindDescendant(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        foreach (Transform child in _children)
        {
            if (child.SceneObject.Name == name) return child;
            Transform? deeper = child.FindDescendant(name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>True for this transform itself and for every descendant of <paramref name="ancestor"/>.</summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor)) return true;
        }
        return false;
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = NormalizeSafe(value);
            MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Degrees in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(_localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set => LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get
        {
            if (_parent is null)
            {
                _subtreeMarked = false;
                return _localRotation;
            }
            if (!_worldRotationValid)
            {
                _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
                _worldRotationValid = true;
                _subtreeMarked = false;
            }
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * NormalizeSafe(value);
    }

    /// <summary>Degrees in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>World scale, exact without rotated non-uniform scale above; an approximation with it.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (!_worldMatrixValid)
            {
                _worldMatrix = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _worldMatrixValid = true;
                _subtreeMarked = false;
            }
            return _worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inverse)) return inverse;
            // A zero scale somewhere above: undo rotation and translation only.
            return Matrix4x4.CreateTranslation(-Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Rotation));
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocal);

    /// <summary>Rotation only: the length is kept.</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Rotation and scale, no translation.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocal);

    public void LookAt(Vector3 target) => LookAt(target, Vec3.Up);

    /// <summary>Turns +z towards the target with +y as close to <paramref name="worldUp"/> as possible; a target at the own position changes nothing.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vec3.Up);

    /// <summary>Applies Euler degrees about local axes, or world axes with <paramref name="worldSpace"/>.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion delta = Quat.Euler(eulerDegrees);
        if (worldSpace) Rotation = delta * Rotation;
        else LocalRotation = _localRotation * delta;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        if (worldSpace) Rotation = Quat.AngleAxis(degrees, axis) * Rotation;
        else LocalRotation = _localRotation * Quat.AngleAxis(degrees, axis);
    }

    /// <summary>Turns position and rotation about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quat.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves along local axes (rotation only, no scale), or world axes with <paramref name="worldSpace"/>.</summary>
    public void Translate(Vector3 translation, bool worldSpace = false) =>
        Position += worldSpace ? translation : TransformDirection(translation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = NormalizeSafe(rotation);
        MarkChanged();
    }

    internal void CopyLocalPose(Transform from)
    {
        _localPosition = from._localPosition;
        _localRotation = from._localRotation;
        _localScale = from._localScale;
        MarkChanged();
    }

    private void MarkChanged()
    {
        if (_subtreeMarked) return;
        _hasChanged = true;
        _worldMatrixValid = false;
        _worldRotationValid = false;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkChanged();
        _subtreeMarked = true;
    }

    private static Quaternion NormalizeSafe(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        if (lengthSquared < 1e-12f || float.IsNaN(lengthSquared)) return Quaternion.Identity;
        return MathF.Abs(lengthSquared - 1f) < 1e-6f ? q : q * (1f / MathF.Sqrt(lengthSquared));
    }
}
