using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>The parts of a built soldier figure that its wearer wires into its own hub.</summary>
public sealed record SoldierFigure(
    SceneObject Model,
    Animator Animator,
    vx_HitBoxManager HitBoxes,
    vx_RemoteWeapons Weapons,
    CharacterAssembler Character,
    PlayerModelSkinSetup Team,
    PlayerModelSkinSetup Vest);
