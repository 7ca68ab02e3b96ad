using System.Numerics;
using Korvane.Platform.UI;

namespace Korvane.Platform.Tests.UI;

/// <summary>Input the tests set frame by frame: pointers, navigation, typed characters and keys.</summary>
internal sealed class TestUiInput : IUiInput
{
    public readonly List<PointerSample> Pointers = new();
    public readonly List<char> Typed = new();
    public readonly HashSet<UiKey> Keys = new();

    public int PointerCount => Pointers.Count;
    public PointerSample GetPointer(int index) => Pointers[index];
    public Vector2 NavigationAxis { get; set; }
    public bool SubmitPressed { get; set; }
    public bool CancelPressed { get; set; }
    public int TypedCharacterCount => Typed.Count;
    public char GetTypedCharacter(int index) => Typed[index];
    public bool KeyPressed(UiKey key) => Keys.Contains(key);

    /// <summary>Forgets this frame's one-shot input (keys, characters, submit, cancel).</summary>
    public void EndFrame()
    {
        Typed.Clear();
        Keys.Clear();
        SubmitPressed = false;
        CancelPressed = false;
    }
}
