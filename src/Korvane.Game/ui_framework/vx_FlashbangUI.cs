using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.Internal;

/// <summary>
/// The flash blindness: a white screen over the frame captured at the flash, held for the blind time and faded with
/// the ringing sound over the fade time (both scaled by the strength), then the mixer goes back to its default
/// snapshot and the local player's body is told it can see again. The local death ends it at once.
/// </summary>
public class vx_FlashbangUI : Component
{
    public const float FrameAlphaStart = 0.85f;
    public const string DefaultSnapshot = "Default";

    /// <summary>Flash opacity lost over the fade's progress, 0 to 1.</summary>
    public Func<float, float> flashAlphaCurve = t => t * t;
    public SceneObject? content;
    public CanvasGroup? flashAlpha;
    public CanvasGroup? frameAlpha;
    public RawImage? frameImg;
    public AudioSource? flashAudio;

    private Routine? _routine;
    private Action? _onDeath;

    public static vx_FlashbangUI? Instance => SceneInstance<vx_FlashbangUI>.Get();

    /// <summary>The blindness shows.</summary>
    public bool IsShowing => content != null && content.ActiveSelf;

    /// <summary>Builds the hidden overlay over the whole canvas.</summary>
    public static vx_FlashbangUI Build(Transform canvas)
    {
        RectTransform holder = UiBuilder.Child(canvas, "Flashbang");
        var ui = holder.SceneObject.AddComponent<vx_FlashbangUI>();
        RectTransform content = UiBuilder.Child(holder.Transform, "Content");
        ui.content = content.SceneObject;
        ui.frameImg = UiBuilder.Child(content.Transform, "Frame").SceneObject.AddComponent<RawImage>();
        ui.frameImg.RaycastTarget = false;
        ui.frameAlpha = HudParts.Group(ui.frameImg.SceneObject);
        var white = UiBuilder.Child(content.Transform, "Flash").SceneObject.AddComponent<Image>();
        white.Color = Color.White;
        white.RaycastTarget = false;
        ui.flashAlpha = HudParts.Group(white.SceneObject);
        ui.content.SetActive(false);
        return ui;
    }

    protected override void OnEnabled()
    {
        flashAudio ??= GetComponent<AudioSource>();
        _onDeath ??= OnLocalDeath;
        vx_EventHandler.onLocalPlayerDeath += _onDeath;
    }

    protected override void OnDisabled() => vx_EventHandler.onLocalPlayerDeath -= _onDeath;

    /// <summary>Blinds the local player with strength <paramref name="amount"/> (nothing at 0 or below) over the
    /// frame seen at the flash; the explosion gives its blind and fade times at full strength.</summary>
    public void DoFlash(float amount, Texture? frame, float maxBlindDuration, float maxFadeDuration)
    {
        if (amount <= 0f || content == null)
            return;
        if (frameImg != null)
            frameImg.Texture = frame;
        SetAlphas(1f, frame != null ? FrameAlphaStart : 0f);
        content.SetActive(true);
        if (flashAudio != null)
        {
            flashAudio.Volume = 1f;
            flashAudio.Play();
        }
        StopRoutine(_routine);
        _routine = StartRoutine(Flash(amount, maxBlindDuration, maxFadeDuration));
    }

    private IEnumerator Flash(float amount, float blind, float fade)
    {
        float hold = blind * amount;
        if (hold > 0f)
            yield return new WaitSeconds(hold);
        float length = Math.Max(fade * amount, 0.01f);
        float frameStart = frameAlpha?.Alpha ?? 0f;
        for (float d = 0f; d < 1f; d += Time.DeltaTime / length)
        {
            float k = GameMath.Clamp01(d);
            SetAlphas(1f - GameMath.Clamp01(flashAlphaCurve(k)), frameStart * (1f - k));
            if (flashAudio != null)
                flashAudio.Volume = 1f - 0.9f * k;
            yield return null;
        }
        content?.SetActive(false);
        Snapshot(2f);
        if (flashAudio != null)
        {
            for (float d = 0f; d < 1f; d += Time.DeltaTime)
            {
                flashAudio.Volume = 0.1f * (1f - GameMath.Clamp01(d));
                yield return null;
            }
            flashAudio.Stop();
        }
        vx_PlayerReferences.LocalPlayer?.GetComponent<vx_PlayerNetworkBase>()?.ReplicatePlayerAnimationCommand(PlayerAnimationCommands.OnUnFlashed, string.Empty, true);
        _routine = null;
    }

    private void OnLocalDeath()
    {
        if (!IsShowing)
            return;
        StopRoutine(_routine);
        _routine = null;
        content?.SetActive(false);
        flashAudio?.Stop();
        Snapshot(0.1f);
    }

    private void SetAlphas(float flash, float frame)
    {
        if (flashAlpha != null)
            flashAlpha.Alpha = flash;
        if (frameAlpha != null)
            frameAlpha.Alpha = frame;
    }

    private static void Snapshot(float seconds) =>
        vx_GlobalReferences.I?.VEKTAudioMixer?.FindSnapshot(DefaultSnapshot)?.TransitionTo(seconds);
}
