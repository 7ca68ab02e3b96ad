using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// One notice of the heads-up feed: a panel that sizes itself to its text. A short notice hugs its text on one line
/// (at least 80 units wide); a long one takes the list's width and wraps, growing in height, never below
/// <see cref="minimumHeight"/>. The panel resizes when enabled, when its rectangle changes size, and late in a frame in
/// which its text or its parent's width changed.
/// </summary>
public class HUDNotificationMessage : UiBehaviour
{
    public const float MinimumWidth = 80f;

    public Text? message;

    /// <summary>Left, bottom, right and top padding around the text.</summary>
    public float[] paddingInsets = [14f, 8f, 14f, 8f];

    public float minimumHeight = 36f;

    private bool _resizing;
    private string? _lastText;
    private float _lastWidth = float.NaN;

    /// <summary>The text shown, plain (markup is shown as written).</summary>
    public void SetMessage(string value)
    {
        if (message == null)
            return;
        message.SupportRichText = false;
        message.Value = value ?? string.Empty;
        Resize();
    }

    protected override void OnEnabled() => Resize();

    protected override void OnRectTransformDimensionsChange()
    {
        if (SceneObject.ActiveInHierarchy)
            Resize();
    }

    protected override void OnLateFrame()
    {
        if (message == null)
            return;
        if (!string.Equals(message.Value, _lastText, StringComparison.Ordinal) || !Same(AvailableWidth(), _lastWidth))
            Resize();
    }

    /// <summary>Fits the panel to its text within the parent's width (see the class summary).</summary>
    public void Resize()
    {
        if (_resizing || message == null)
            return;
        _resizing = true;
        try
        {
            float left = paddingInsets[0], bottom = paddingInsets[1], right = paddingInsets[2], top = paddingInsets[3];
            float available = Math.Max(AvailableWidth(), MinimumWidth);
            _lastWidth = available;
            _lastText = message.Value;
            float single = Math.Max(message.GetPreferredWidth() + left + right, MinimumWidth);
            float width = Math.Min(available, single);
            RectTransform text = message.RectTransform;
            text.AnchorMin = System.Numerics.Vector2.Zero;
            text.AnchorMax = System.Numerics.Vector2.One;
            text.OffsetMin = new System.Numerics.Vector2(left, bottom);
            text.OffsetMax = new System.Numerics.Vector2(-right, -top);
            message.HorizontalOverflow = HorizontalWrapMode.Wrap;
            message.VerticalOverflow = VerticalWrapMode.Overflow;
            float height = Math.Max(minimumHeight, message.GetPreferredHeight(Math.Max(1f, width - left - right)) + bottom + top);
            if (SceneObject.GetComponent<LayoutElement>() is { } layout)
            {
                layout.MinWidth = 0f;
                layout.PreferredWidth = width;
                layout.FlexibleWidth = 0f;
                layout.MinHeight = minimumHeight;
                layout.PreferredHeight = height;
                layout.FlexibleHeight = 0f;
            }
            RectTransform panel = RectTransform;
            if (!Same(panel.Rect.Width, width))
                panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
            if (!Same(panel.Rect.Height, height))
                panel.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        }
        finally
        {
            _resizing = false;
        }
    }

    private float AvailableWidth() =>
        Transform.Parent?.SceneObject.GetComponent<RectTransform>() is { } parent ? parent.Rect.Width : RectTransform.Rect.Width;

    /// <summary>Equal within a relative tolerance, so that rounding in layout does not resize the panel every frame.</summary>
    internal static bool Same(float a, float b) =>
        Math.Abs(a - b) <= Math.Max(1e-6f * Math.Max(Math.Abs(a), Math.Abs(b)), 8f * float.Epsilon);
}
