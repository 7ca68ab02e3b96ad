namespace Korvane.Content;

/// <summary>The music loops: one under the menus, one under a match.</summary>
public enum MusicLoop
{
    Menu = 0,
    Match = 1,
}
