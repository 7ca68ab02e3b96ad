using Korvane.Content;
using Korvane.Platform;

namespace Korvane.Bench;

/// <summary>
/// The render benchmark's bot match: the greybox arena as the game plays it offline, the local player against the
/// bots that arrive one every few seconds, seen through the player's eye (or whatever the match shows when the player
/// is down). Ready once the player can be controlled and no bot has arrived for <see cref="SettledFrames"/> frames.
/// </summary>
internal sealed class RenderBotMatch : IRenderScene
{
    private const int SettledFrames = 480;

    private readonly KorvaneGame _game = new(MapScenes.GreyboxArena);
    private int _bots;
    private int _unchanged;

    public void Load(Engine engine) => _game.Load(engine);

    public bool Ready { get; private set; }

    public string Description => $"the offline bot match through the player's eye, {_bots} bots";

    public bool TryStart(Engine engine)
    {
        if (Ready) return true;
        using var scope = engine.Enter();
        int bots = EngineObject.FindAll<vx_AIShooterAgent>().Count;
        _unchanged = bots == _bots ? _unchanged + 1 : 0;
        _bots = bots;
        bool controllable = vx_GameManager.Instance?.LocalPlayerReferences is { firstPersonController.IsControlable: true };
        Ready = controllable && bots > 0 && _unchanged >= SettledFrames;
        return Ready;
    }
}
