/// <summary>One shot of an actor, as its hub tells listeners: whether this client's own weapon fired it (or a copy of
/// someone else's shot) and with which weapon.</summary>
public readonly record struct VEKTPlayerFireEventData(bool AsLocalPlayer, int GunID);
