namespace Korvane.Platform;

/// <summary>The part of the system a log line comes from, so lines of one kind can be found and filtered.</summary>
public enum LogCategory
{
    /// <summary>Nothing more specific; lines of this category print without a tag.</summary>
    General,

    /// <summary>The frame loop, components, routines, scenes.</summary>
    Engine,

    /// <summary>Files the system reads and writes: preferences, settings, tables.</summary>
    Data,

    /// <summary>The physics world.</summary>
    Physics,

    /// <summary>Animators and their events.</summary>
    Animation,

    /// <summary>Sound.</summary>
    Audio,

    /// <summary>Cameras, overlays, the window's drawing.</summary>
    Rendering,

    /// <summary>The interface toolkit and its events.</summary>
    Interface,

    /// <summary>Devices and bindings.</summary>
    Input,

    /// <summary>Networked objects and messages.</summary>
    Network,

    /// <summary>The game itself.</summary>
    Game,
}
