namespace Korvane.Platform.UI;

/// <summary>Editing keys an input field reacts to.</summary>
public enum UiKey { Backspace, Delete, Left, Right, Up, Down, Home, End, Enter, KeypadEnter, Escape, Tab }
