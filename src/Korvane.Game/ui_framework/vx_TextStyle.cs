using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>
/// Letter spacing on the text of its object: every character of a line moves apart by <see cref="Spacing"/>
/// hundredths of the font size, placed by the text's alignment. Markup tags are not characters, so they add no
/// space.
/// </summary>
public class vx_TextStyle : Component
{
    public const string MissingText = "LetterSpacing: Missing Text component";

    private float _spacing = 7f;
    private Text? _text;

    public float Spacing
    {
        get => _spacing;
        set
        {
            if (_spacing == value)
                return;
            _spacing = value;
            Rebuild();
        }
    }

    protected override void OnEnabled() => Rebuild();

    protected override void OnDisabled()
    {
        if (_text != null)
            _text.CharacterSpacing = 0f;
    }

    /// <summary>Applies the spacing to the text again, after its font size changed.</summary>
    public void Rebuild()
    {
        _text ??= GetComponent<Text>();
        if (_text == null)
        {
            Log.Warning(MissingText);
            return;
        }
        _text.CharacterSpacing = _spacing * _text.FontSize / 100f;
    }
}
