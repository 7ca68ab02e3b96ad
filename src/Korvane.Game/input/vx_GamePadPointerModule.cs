/*
 * Drives interface events from the virtual cursor. Process finds the pointer's screen position,
 * raycasts there, then handles hover, drag, scroll and the submit key in that order, through one
 * reused event object that carries press and drag state from step to step. Press fills that state,
 * ProcessDrag acts on it from the next step on, and Release clears it. Screen coordinates depend
 * on the canvas CheckCanvas found. Start-up decides whether this module or the standard one stays
 * active, and destruction reactivates the one it switched off.
 */
using System.Numerics;
using Korvane.Platform;
using Korvane.Platform.UI;
using VEKT.InputManager;
using VEKT.Internal;

/// <summary>
/// The interface input module that turns the gamepad pointer into interface events: hover, press and drag with the
/// mapping's submit key, double presses, and scrolling with the movement keys or stick.
/// </summary>
public class vx_GamePadPointerModule : BaseInputModule
{
    /// <summary>
    /// Longest gap in seconds between two presses that still counts as a repeat; a gap of exactly
    /// this length counts.
    /// </summary>
    public float multipleClicksTimeout = 0.5f;

    private Canvas? _canvas;
    private Vector2 _lastCursorPosition;
    private Vector2 _dragOffset;
    private bool _cursorLocked = true;
    private float _lastClickTime;
    private PointerEventData? _pointerEvent;
    private RaycastResult _currentRaycast;
    /// <summary>
    /// Set only when OnStarted switched another module's object off, so that OnDestroyed knows what
    /// to switch on again.
    /// </summary>
    private SceneObject? _defaultModule;

    public static vx_GamePadPointerModule? Instance => SceneInstance<vx_GamePadPointerModule>.Get();

    /// <summary>The pointer's event, made on the first step.</summary>
    public PointerEventData? PointerEvent => _pointerEvent;

    /// <summary>Takes the first canvas of the scene when the module is active and has none.</summary>
    public void CheckCanvas()
    {
        if (SceneObject.ActiveInHierarchy && !_canvas.IsAlive())
            _canvas = EngineObject.FindFirst<Canvas>();
    }

    public override void Process()
    {
        var pointer = vx_GamePadPointer.Instance;
        var eventSystem = EventSystem;
        if (pointer is null || eventSystem is null)
            return;
        // Made once and then reused: click count, pressed object and drag target must survive from
        // one step to the next.
        var data = _pointerEvent ??= new PointerEventData(eventSystem) { PointerId = 0 };

        // Whichever branches run, _lastCursorPosition ends up as this step's pointer position,
        // which Press later stores as the press position.
        if (RawInput.CursorLockState != CursorLockMode.Locked)
        {
            _cursorLocked = false;
        }
        else
        {
            _cursorLocked = true;
            _lastCursorPosition = PointerScreenPosition(pointer);
        }

        if (_cursorLocked && data.PointerDrag.IsAlive())
        {
            var draggedObjectPosition = DragTargetScreenPosition(data.PointerDrag!);
            _dragOffset = _lastCursorPosition - new Vector2(draggedObjectPosition.X, draggedObjectPosition.Y);
            data.Position = _lastCursorPosition + _dragOffset;
        }
        else
        {
            _lastCursorPosition = PointerScreenPosition(pointer);
            data.Position = _lastCursorPosition;
        }

        eventSystem.RaycastAll(data, RaycastResultCache);
        _currentRaycast = FindFirstRaycast(RaycastResultCache);
        data.PointerCurrentRaycast = _currentRaycast;
        RaycastResultCache.Clear();
        // An invalid raycast becomes null, which the steps below read as "nothing under the
        // pointer".
        var hit = _currentRaycast.IsValid ? _currentRaycast.GameObject : null;
        HandlePointerExitAndEnter(data, hit);
        // Runs before the submit key is read, so a press made in this step can start a drag in the
        // next step at the earliest.
        ProcessDrag(data, eventSystem);

        // The vertical axis is negated: Forward held alone gives (0, -1). A delta near zero sends
        // no scroll event.
        data.ScrollDelta = new Vector2(vx_Input.HorizontalAxis, -vx_Input.VerticalAxis);
        if (!GameMath.Approximately(data.ScrollDelta.LengthSquared(), 0f) && hit is not null)
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.ScrollHandler);

        var submit = vx_InputData.MappedInstance?.submitButton ?? KeyCode.Return;
        if (RawInput.GetKeyDown(submit))
            Press(data, eventSystem, hit);
        else if (RawInput.GetKeyUp(submit))
            Release(data, hit);
    }

    protected override void OnCreated()
    {
        CheckCanvas();
    }

    /// <summary>
    /// Leaves one of the two modules in charge. With gamepad navigation on, the standard module's
    /// object is switched off, unless it is this very object, which would switch this module off
    /// too. With navigation off or no bindings asset, this module and the pointer are switched off
    /// instead.
    /// </summary>
    protected override void OnStarted()
    {
        if (vx_InputData.Instance?.useGamePadNavigation == true)
        {
            var standard = EngineObject.FindFirst<PointerInputModule>();
            if (standard is not null && standard.SceneObject != SceneObject)
            {
                _defaultModule = standard.SceneObject;
                _defaultModule.SetActive(false);
                Log.Info("The standard pointer input module was disabled because the gamepad pointer input module is used.");
            }
        }
        else
        {
            SceneObject.SetActive(false);
            var pointer = vx_GamePadPointer.Instance;
            if (pointer is not null)
                pointer.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (_defaultModule.IsAlive())
            _defaultModule!.SetActive(true);
    }

    private void Press(PointerEventData data, EventSystem eventSystem, SceneObject? hit)
    {
        float now = Time.UnscaledTime;
        data.PressPosition = _lastCursorPosition;
        data.ClickTime = now;
        data.PointerPressRaycast = _currentRaycast;
        data.EligibleForClick = true;
        // Each press is compared with the one before it, not with the first of the series. With a
        // timeout of 0.5, presses at 10.0, 10.4 and 10.8 count 1, 2 and 3, and one at 11.5 starts
        // again at 1.
        data.ClickCount = now - _lastClickTime <= multipleClicksTimeout ? data.ClickCount + 1 : 1;
        _lastClickTime = now;
        if (hit is not null)
        {
            eventSystem.SetSelectedGameObject(hit, data);
            data.PointerPress = hit;
            data.RawPointerPress = hit;
            // The drag target is whatever object the pointer-down call returns, so it can differ
            // from the object hit; ProcessDrag handles that case.
            data.PointerDrag = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.PointerDownHandler);
            _dragOffset = data.Position;
        }
        else
        {
            eventSystem.SetSelectedGameObject(null, data);
            data.PointerPress = null;
            data.RawPointerPress = null;
        }
    }

    /// <summary>
    /// Submit goes to the object under the pointer at release, and to none when there is no hit.
    /// The press and drag state is cleared in both cases, which ends the drag.
    /// </summary>
    private static void Release(PointerEventData data, SceneObject? hit)
    {
        if (hit is not null)
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.SubmitHandler);
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.EligibleForClick = false;
    }

    private static void ProcessDrag(PointerEventData data, EventSystem eventSystem)
    {
        var target = data.PointerDrag;
        if (!target.IsAlive())
            return;
        if (!data.Dragging)
        {
            // The drag waits until the pointer is far enough from the press position. With a
            // threshold of 10, a press at (100, 100) and a pointer at (106, 108) are exactly 10
            // apart, which is enough to begin.
            if (data.UseDragThreshold && (data.Position - data.PressPosition).Length() < eventSystem.PixelDragThreshold)
                return;
            ExecuteEvents.Execute(target, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }

        // Once the drag has begun, a pressed object other than the drag target gets its
        // pointer-up; clearing PointerPress keeps this from repeating on later steps.
        if (data.PointerPress is not null && data.PointerPress != target)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.PointerPress = null;
        }

        ExecuteEvents.Execute(target, data, ExecuteEvents.DragHandler);
    }

    /// <summary>The pointer's world position on a screen-overlay canvas, its projection through the canvas camera otherwise.</summary>
    private Vector2 PointerScreenPosition(vx_GamePadPointer pointer)
    {
        var world = pointer.WorldPosition;
        // With no canvas found, the position is used unprojected, as on an overlay canvas.
        if (_canvas is null || _canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
            return new Vector2(world.X, world.Y);
        return RectTransformUtility.WorldToScreenPoint(_canvas.WorldCamera, world);
    }

    private Vector3 DragTargetScreenPosition(SceneObject target)
    {
        if (_canvas is null || _canvas.RenderMode == RenderMode.ScreenSpaceOverlay)
            return target.GetComponent<RectTransform>() is { } rect ? new Vector3(rect.AnchoredPosition, 0f) : target.Transform.Position;
        return new Vector3(RectTransformUtility.WorldToScreenPoint(_canvas.WorldCamera, target.Transform.Position), 0f);
    }
}
