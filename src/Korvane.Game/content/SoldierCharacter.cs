using Korvane.Characters;
using Korvane.Platform;
using Korvane.Relay;

namespace Korvane.Content;

/// <summary>
/// Dresses a player's soldier, when the player object is created, in the character its spawn data carries: the
/// template is built before the data is known, so it wears the default character until then. Only what differs is
/// rebuilt, on the same skeleton, so the ragdoll, hit boxes and weapon holder already on its bones stay. It sits on the
/// player object, which is active on every client, while the owner's own body starts hidden.
/// </summary>
public sealed class SoldierCharacter : Component
{
    public CharacterAssembler? assembler;

    protected override void OnCreated()
    {
        if (!assembler.IsAlive() || GetComponentInParent<RelayView>() is not { } view)
            return;
        if (CharacterGameplay.PlayerSelection(view.InstantiationData, view.Owner?.NickName ?? "player " + view.OwnerActorNumber) is { } selection)
            assembler!.Apply(SoldierBody.Catalogue, selection);
    }
}
