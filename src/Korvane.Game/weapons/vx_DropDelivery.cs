using System.Collections;
using System.Numerics;
using Korvane.Content;
using Korvane.Platform;

/// <summary>
/// A supply drop arriving: a marker circle and a light beam open for two seconds, a package falls from 500 m over
/// the delivery time, and 1.5 s after it touches down the kit is created there under the drop's id and owned by its
/// caller, so every client names it the same and later item events find it.
/// </summary>
public class vx_DropDelivery : vx_DropBase
{
    /// <summary>Height the package falls from.</summary>
    public const float DropHeight = 500f;

    /// <summary>Pause between touch-down and the kit.</summary>
    public const float LandingPause = 1.5f;

    /// <summary>The light beam's colour, bright against the sky.</summary>
    public static readonly Color BeamColor = Color.FromHex("#FFF1A8");

    /// <summary>The falling package's colour, a wooden crate.</summary>
    public static readonly Color PackageColor = Color.FromHex("#9A6B3A");

    public Transform PackageHolder = null!;
    public Transform CircleTransform = null!;
    public Transform Beam = null!;
    public string DeliveryEffect = string.Empty;
    public string DropSound = string.Empty;
    public float DeliveryTime = 10f;

    /// <summary>Seconds left of the descent, for the countdown text; negative until the descent starts.</summary>
    public float TimeLeft { get; private set; } = -1f;

    private string _kitTemplate = string.Empty;
    private string _uniqueID = string.Empty;
    private int _calledID;

    protected override void OnCreated() => BuildParts();

    // Also from a dispatch that comes before the component's creation, as in a scene being built.
    private void BuildParts()
    {
        if (PackageHolder is not null)
            return;
        PackageHolder = Greybox.Solid("Package", Meshes.Box(new Vector3(0.7f, 0.7f, 0.7f)), PackageColor, Transform, Vector3.Zero).Transform;
        // The delivery stands a little below the drop point; the marker lies on the ground above it.
        CircleTransform = Greybox.Solid("Circle", Meshes.Box(new Vector3(1f, 0.02f, 1f)), Greybox.MedKit, Transform, new Vector3(0f, 0.12f, 0f)).Transform;
        Beam = Greybox.Solid("Beam", Meshes.Box(new Vector3(0.08f, 1f, 0.08f)), BeamColor, Transform, Vector3.Zero).Transform;
    }

    public override void Dispatch(DropData data)
    {
        BuildParts();
        DeliveryTime = data.DeliveryDuration;
        _kitTemplate = data.KitTemplate;
        _uniqueID = data.UniqueID;
        _calledID = data.ActorID;
        Transform.Position = data.DropPosition - new Vector3(0f, 0.1f, 0f);
        PackageHolder.LocalPosition = new Vector3(0f, DropHeight, 0f);
        CircleTransform.LocalScale = Vector3.Zero;
        Beam.LocalScale = Vector3.Zero;
        StartRoutine(Deliver());
    }

    private IEnumerator Deliver()
    {
        for (float t = 0f; t < 1f;)
        {
            t = MathF.Min(1f, t + Time.DeltaTime * 0.5f);
            float open = Expand(t);
            CircleTransform.LocalScale = new Vector3(3f * open);
            Beam.LocalScale = new Vector3(1f, DropHeight * open, 1f);
            Beam.LocalPosition = new Vector3(0f, DropHeight * open / 2f, 0f);
            yield return null;
        }
        Vector3 start = PackageHolder.LocalPosition;
        for (float t = 0f; t < 1f;)
        {
            t = DeliveryTime > 0f ? MathF.Min(1f, t + Time.DeltaTime / DeliveryTime) : 1f;
            PackageHolder.LocalPosition = Vector3.Lerp(start, Vector3.Zero, Math.Clamp(Fall(t), 0f, 1f));
            TimeLeft = DeliveryTime - DeliveryTime * t;
            yield return null;
        }
        yield return new WaitSeconds(LandingPause);
        Land();
    }

    private void Land()
    {
        Vector3 at = Transform.Position;
        if (DeliveryEffect.Length > 0)
            Engine.Templates.Instantiate(DeliveryEffect, at, Quaternion.Identity);
        if (_kitTemplate.Length > 0 && Engine.Templates.Has(_kitTemplate))
        {
            SceneObject kit = Engine.Templates.Instantiate(_kitTemplate, at, Quaternion.Identity);
            kit.GetComponent<vx_NetworkItem>()?.Setup(_uniqueID, _calledID);
        }
        else
            Log.Warning("No kit instance");
        if (DropSound.Length > 0)
            vx_AudioController.PlayClipAtPoint(DropSound, at);
        Destroy(SceneObject);
    }

    /// <summary>The marker's opening: quick at first, settling at full size.</summary>
    private static float Expand(float t) => 1f - (1f - t) * (1f - t);

    /// <summary>The package's fall: slow to start, braking just before touch-down.</summary>
    private static float Fall(float t) => t * t * (3f - 2f * t);
}
