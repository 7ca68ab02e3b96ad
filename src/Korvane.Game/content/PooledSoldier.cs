using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// The part of a soldier figure that lets it be worn again: what the figure was built with (the components on its
/// body, the body's own children, the ragdoll's settings), so that whatever a wearer added is taken off when the
/// fallen body goes back to <see cref="SoldierBodyPool"/>. A body falls free of its wearer, lies as long as a fallen
/// body lies, and only then returns, so a soldier never takes a body still shown lying.
/// </summary>
public sealed class PooledSoldier : Component
{
    private readonly List<Component> _own = new();
    private readonly List<SceneObject> _children = new();
    private readonly List<(RigidBody Body, bool Collides, bool Gravity)> _bodies = new();
    private readonly List<(Collider Collider, bool Enabled)> _colliders = new();
    // The components found on the body each time it is put away.
    private readonly List<Component> _worn = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private bool _fallen;

    /// <summary>The pool the body returns to: its wearer kind and team colour.</summary>
    public string Key { get; private set; } = "";

    /// <summary>The figure as its last wearer got it.</summary>
    public SoldierFigure? Figure { get; internal set; }

    /// <summary>The object of the figure's assembler, which the body hangs under in the pool.</summary>
    public SceneObject? Root { get; private set; }

    /// <summary>Whether the body has fallen and not yet gone back to the pool.</summary>
    public bool IsFallen => _fallen;

    /// <summary>How many times the body was worn again.</summary>
    public int Reuses { get; internal set; }

    /// <summary>Records what <paramref name="figure"/> is built of; call once, when it is complete.</summary>
    internal void Seal(string key, SoldierFigure figure)
    {
        Key = key;
        Figure = figure;
        Root = figure.Character.SceneObject;
        _localPosition = Transform.LocalPosition;
        _localRotation = Transform.LocalRotation;
        _own.Clear();
        _own.AddRange(SceneObject.GetComponents<Component>());
        _children.Clear();
        for (int i = 0; i < Transform.ChildCount; i++)
            _children.Add(Transform.GetChild(i).SceneObject);
        _bodies.Clear();
        foreach (RigidBody body in GetComponentsInChildren<RigidBody>(true))
            _bodies.Add((body, body.DetectCollisions, body.UseGravity));
        _colliders.Clear();
        foreach (Collider collider in GetComponentsInChildren<Collider>(true))
            _colliders.Add((collider, collider.Enabled));
    }

    /// <summary>
    /// The body leaves its wearer where it fell, its assembler with it, so the wearer's end takes neither; just before
    /// <paramref name="lying"/> seconds have passed it goes back to the pool.
    /// </summary>
    public void Fall(float lying)
    {
        if (_fallen)
            return;
        _fallen = true;
        Transform.SetParent(null, keepWorldPose: true);
        if (Root.IsAlive() && Root!.Transform.Parent is not null)
            Root.Transform.SetParent(null, keepWorldPose: false);
        Invoke(nameof(Release), Math.Max(0f, lying - ReturnLead));
    }

    // A body lies as long as its wearer waits to respawn, and goes back this moment sooner: the soldier coming back then
    // finds its own body in the pool, already dressed in its look, rather than one it must be dressed in anew.
    private const float ReturnLead = 0.1f;

    /// <summary>Puts the body away: hidden, at rest and kinematic, with everything its wearer added taken off.</summary>
    public void Release()
    {
        CancelInvoke(nameof(Release));
        _fallen = false;
        if (!Root.IsAlive() || Figure is not { } figure)
        {
            EngineObject.Destroy(SceneObject);
            return;
        }
        Root!.SetActive(false);
        Root.Transform.SetParent(null, keepWorldPose: false);
        Transform.SetParent(Root.Transform, keepWorldPose: false);
        Transform.SetLocalPositionAndRotation(_localPosition, _localRotation);
        // A body hidden where nobody saw it fall shows again with its next wearer.
        SceneObject.SetActive(true);
        SceneObject.GetComponents(_worn);
        foreach (Component c in _worn)
        {
            if (!_own.Contains(c))
                EngineObject.DestroyImmediate(c);
        }
        _worn.Clear();
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (!_children.Contains(child))
                EngineObject.DestroyImmediate(child);
        }
        // The third-person weapons are the wearer's: the next one gets a holder and weapons of its own, only their
        // drawn shapes wait for the next weapons of their families.
        if (figure.Weapons.IsAlive())
        {
            SoldierWeaponModels.PutAway(figure.Weapons.Transform);
            EngineObject.DestroyImmediate(figure.Weapons.SceneObject);
        }
        foreach ((RigidBody body, bool collides, bool gravity) in _bodies)
        {
            if (!body.IsAlive())
                continue;
            if (!body.IsKinematic)
            {
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            body.IsKinematic = true;
            body.DetectCollisions = collides;
            body.UseGravity = gravity;
        }
        foreach ((Collider collider, bool enabled) in _colliders)
        {
            if (collider.IsAlive())
                collider.Enabled = enabled;
        }
        figure.Animator.Enabled = false;
        figure.Animator.Skeleton?.ResetToRest();
        foreach (SkinData part in figure.Vest.skinObjects)
        {
            if (part.renderer is { } r && !Shows(figure.Team, r))
                r.SceneObject.SetActive(false);
        }
        SoldierBodyPool.Add(this);
    }

    private static bool Shows(PlayerModelSkinSetup skin, Renderer renderer)
    {
        foreach (SkinData part in skin.skinObjects)
        {
            if (part.renderer == renderer)
                return true;
        }
        return false;
    }
}
