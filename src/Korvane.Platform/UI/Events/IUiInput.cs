using System.Numerics;

namespace Korvane.Platform.UI;

/// <summary>
/// What the standard input module reads each frame: every pointer (each mouse button and every touch), navigation
/// and the keys and characters typed. The platform's input layer implements it; tests inject their own.
/// </summary>
public interface IUiInput
{
    int PointerCount { get; }

    PointerSample GetPointer(int index);

    /// <summary>Navigation direction, each axis in -1..1 (arrows, pad, stick).</summary>
    Vector2 NavigationAxis { get; }

    /// <summary>The submit key went down this frame.</summary>
    bool SubmitPressed { get; }

    /// <summary>The cancel key went down this frame.</summary>
    bool CancelPressed { get; }

    /// <summary>Characters typed this frame, in order.</summary>
    int TypedCharacterCount { get; }

    char GetTypedCharacter(int index);

    /// <summary>The key went down this frame (or repeats while held).</summary>
    bool KeyPressed(UiKey key);
}
