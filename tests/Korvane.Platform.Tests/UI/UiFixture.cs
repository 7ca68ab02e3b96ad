using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

/// <summary>
/// An engine with the interface system, a 1000 x 600 screen, an overlay canvas with a raycaster and an event system
/// whose pointers the test drives.
/// </summary>
internal sealed class UiFixture : IDisposable
{
    public readonly Engine Engine;
    public readonly UiSystem Ui;
    public readonly TestUiInput Input = new();
    public readonly Canvas Canvas;
    public readonly EventSystem Events;
    public readonly PointerInputModule Module;

    /// <param name="width">The screen's width in pixels.</param>
    /// <param name="height">The screen's height in pixels.</param>
    /// <param name="metrics">The metrics text is measured with; none for the fonts' own.</param>
    /// <param name="engineInput">Read the engine's (simulated) input devices instead of <see cref="Input"/>.</param>
    public UiFixture(float width = 1000, float height = 600, IFontMetrics? metrics = null, bool engineInput = false)
    {
        Engine = new Engine();
        Ui = UiSystem.Of(Engine);
        DisplayState.Current.SetHeadlessSize((int)width, (int)height);
        Ui.FontMetrics = metrics ?? new FixedFontMetrics(0.5f, 1.25f, 0.1f);
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var es = new SceneObject("EventSystem");
        Events = es.AddComponent<EventSystem>();
        Module = es.AddComponent<PointerInputModule>();
        if (engineInput) return;
        Module.Input = Input;
        Ui.Input = Input;
    }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A child with a rectangle at (x, y) from the parent's bottom-left corner, of the given size.</summary>
    public RectTransform Rect(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        var rt = o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public T Add<T>(string name, RectTransform parent, float x, float y, float w, float h) where T : Component, new() =>
        Rect(name, parent, x, y, w, h).SceneObject.AddComponent<T>();

    /// <summary>One frame with the pointers given (then the pointer list and one-shot input are cleared).</summary>
    public void Frame(params PointerSample[] pointers)
    {
        Input.Pointers.Clear();
        Input.Pointers.AddRange(pointers);
        Engine.Step(1f / 60f);
        Input.EndFrame();
    }

    public static PointerSample Touch(int id, float x, float y, PointerPhase phase) => PointerSample.Touch(id, new Vector2(x, y), phase);

    public static PointerSample Mouse(float x, float y, PointerPhase phase = PointerPhase.Hover, float scrollY = 0) =>
        PointerSample.Mouse(PointerEventData.InputButton.Left, new Vector2(x, y), phase, new Vector2(0, scrollY));

    public void Dispose() => Engine.Dispose();
}
