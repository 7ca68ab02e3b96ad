using System.Numerics;
using Korvane.Characters;
using Korvane.Platform;

namespace Korvane.Content;

/// <summary>
/// "CharacterYard": assembled soldiers of the shipped character catalogue side by side before a fixed camera, every
/// body of both genders and a spread of worn parts, each holding its class's weapon in the menu's armed idle with the
/// left hand on the grip.
/// </summary>
public static class CharacterYard
{
    public const string SceneName = "CharacterYard";

    public static readonly Vector3 CameraPosition = new(0f, 1.3f, -4.6f);

    /// <summary>The soldiers from left to right as the camera sees them.</summary>
    public static readonly IReadOnlyList<CharacterSelection> Lineup =
    [
        new() { MaleBody = "MaleBody01", Head = "HeadHelmet", Body = "BodyJacket", Legs = "LegsCargo", Equipment = "EquipmentBackpack" },
        new() { Gender = CharacterGender.Female, FemaleBody = "FemaleBody01", Head = "HeadBeret", Body = "BodyTee", Legs = "LegsRunner", Loadout = PlayerClass.Recon },
        new() { MaleBody = "MaleBody02", Head = "HeadBalaclava", Body = "BodyVest", Legs = "LegsCamo", Equipment = "EquipmentRadio", Loadout = PlayerClass.Support },
        new()
        {
            Gender = CharacterGender.Female, FemaleBody = "FemaleBody02", Head = "HeadCap", Body = "BodyHoodie", Legs = "LegsJeans", Equipment = "EquipmentPouches",
            Loadout = PlayerClass.Engineer,
        },
        new() { MaleBody = "MaleBody02" },
    ];

    /// <summary>Metres between neighbours.</summary>
    public const float Spacing = 1.1f;

    internal static void Build(Scene scene)
    {
        FixedCameraYard.Build(CameraPosition, new Vector3(0f, 1f, 0f)).FieldOfView = PlayerBody.FieldOfView;
        CharacterMenuData catalogue = GreyboxCharacterCatalogue.Catalogue();
        for (int i = 0; i < Lineup.Count; i++)
        {
            var stage = new SceneObject("Soldier" + i);
            stage.Transform.SetPositionAndRotation(new Vector3((i - (Lineup.Count - 1) / 2f) * Spacing, 0f, 0f), Quat.Euler(0f, 180f, 0f));
            var assembler = stage.AddComponent<CharacterAssembler>();
            assembler.Presents = true;
            assembler.Apply(catalogue, Lineup[i]);
        }
    }
}
