/*
 * Builds a marker in the world and ties its life to an icon on the map. Create puts a trigger
 * capsule and the pointer component on a holder object, hangs the beam under it and has the map
 * make an item that targets it. A player entering the trigger destroys the holder, and OnDestroyed
 * then removes the item too.
 */
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

/// <summary>
/// The map's mark in the world: a pale column of light where the player pointed, with an item on the map, a sound when
/// it appears, and gone once the player reaches it (an object tagged <see cref="PlayerTag"/> enters its trigger).
/// </summary>
public class vx_MapPointer : vx_MapPointerBase
{
    public const string PlayerTag = "Player";
    public const string TintProperty = "_TintColor";
    public const float TintAlpha = 0.25f;
    public const float BeamHeight = 12f;
    public const float ReachRadius = 1.5f;

    public static readonly Color DefaultColor = new(0.2f, 0.9f, 1f);

    public AudioClip? shownSound;
    public MeshRenderer? beam;
    public vx_MiniMapEntity? item;

    /// <summary>A mark at <paramref name="point"/> on <paramref name="map"/>.</summary>
    public static vx_MapPointer Create(Vector3 point, vx_MiniMap map, Color color)
    {
        ArgumentNullException.ThrowIfNull(map);
        var holder = new SceneObject("MapPointer");
        holder.Transform.Position = point;
        var material = new Material(Shader.Find("Unlit/Transparent")!) { Name = "MapPointer" };
        MeshRenderer beam = MeshRenderer.Create("Beam", Meshes.Cylinder(0.35f, BeamHeight), material, holder.Transform);
        beam.Transform.LocalPosition = new Vector3(0f, BeamHeight / 2f, 0f);
        var reach = holder.AddComponent<CapsuleCollider>();
        reach.IsTrigger = true;
        reach.Radius = ReachRadius;
        reach.Height = BeamHeight;
        // Half the 12-unit height puts the centre at 6, so the trigger reaches from the marked
        // point up to 12 above it.
        reach.Center = new Vector3(0f, BeamHeight / 2f, 0f);
        var pointer = holder.AddComponent<vx_MapPointer>();
        pointer.beam = beam;
        pointer.shownSound = SoundLibrary.Interface(InterfaceSound.Confirm);
        pointer.item = map.CreateNewItem(new MiniMapIconSettings { Target = holder.Transform, Color = color, Size = 14f });
        pointer.item.OffScreen = true;
        // Must follow the beam and item assignments: SetColor skips whichever is still null,
        // leaving it uncoloured.
        pointer.SetColor(color);
        return pointer;
    }

    public override void SetColor(Color color)
    {
        // The caller's alpha is replaced by 0.25 for the beam only; the icon gets the colour
        // unchanged.
        var tint = color.WithAlpha(TintAlpha);
        if (beam != null)
        {
            beam.Material.SetColor(TintProperty, tint);
            beam.Material.Color = tint;
        }

        item?.SetIconColor(color);
    }

    protected override void OnStarted()
    {
        if (shownSound is not null)
            AudioSource.PlayClipAtPoint(shownSound, Transform.Position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // The root's tag counts as well, so an untagged child collider of the player also triggers
        // removal.
        if (other.SceneObject.CompareTag(PlayerTag) || other.Transform.Root.SceneObject.CompareTag(PlayerTag))
            Destroy(SceneObject);
    }

    protected override void OnDestroyed()
    {
        // The item may already be gone before the mark, so it is destroyed only while alive.
        if (item.IsAlive())
            Destroy(item!.SceneObject);
        base.OnDestroyed();
    }
}
