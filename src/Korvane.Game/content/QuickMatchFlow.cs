using System.Collections;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Content;

/// <summary>
/// Drives one quick match as the menu's play button does: makes sure the runtime host exists and connects, searches
/// once the connection is ready, waits the configuration's match-found time, and hands a match still joined over to
/// its map. Errors are shown in <see cref="Status"/>.
/// </summary>
public sealed class QuickMatchFlow : Component
{
    private KorvaneRuntime? _runtime;
    private bool _searched;
    private bool _handingOver;

    /// <summary>Where the state and errors show; none shows nothing.</summary>
    public Text? Status { get; set; }

    /// <summary>The map-loading panel the overlay copies.</summary>
    public SceneObject? LoadingPanel { get; set; }

    /// <summary>The localization key of the last error; none before one.</summary>
    public string? LastError { get; private set; }

    /// <summary>Stops the search and opens the start scene.</summary>
    public void Back()
    {
        _runtime?.Network.CancelSearch();
        GameSceneLoader.Open(Engine.Scenes, KorvaneStartup.StartScene);
    }

    protected override void OnStarted()
    {
        var config = Engine.Resources.Load<MainMenuConfiguration>(MainMenuConfiguration.ResourceName) ?? MainMenuConfiguration.Shipped();
        try
        {
            _runtime = KorvaneRuntime.Ensure(config, null, connectOnStart: true);
        }
        catch (KorvaneRuntimeException e)
        {
            Show(e.Message);
            return;
        }
        _runtime.Network.Changed += OnChanged;
        _runtime.Network.Failed += OnFailed;
        _runtime.Network.MatchFound += OnMatchFound;
        if (_runtime.IsInitialized && _runtime.Network.State == MenuNetworkState.Offline)
            _runtime.Network.Connect();
        OnChanged(_runtime.Network.State);
    }

    protected override void OnDestroyed()
    {
        if (_runtime is null || !_runtime.IsAlive())
            return;
        _runtime.Network.Changed -= OnChanged;
        _runtime.Network.Failed -= OnFailed;
        _runtime.Network.MatchFound -= OnMatchFound;
    }

    private void OnChanged(MenuNetworkState state)
    {
        if (LastError is null)
            Show(state.ToString().ToUpperInvariant());
        if (state == MenuNetworkState.Ready && !_searched && _runtime is { } runtime)
        {
            _searched = true;
            runtime.Network.BeginSearch();
        }
    }

    private void OnFailed(string key)
    {
        LastError = key;
        Show(Engine.Localization.Get(key) ?? key);
    }

    private void OnMatchFound(MapData map)
    {
        if (!_handingOver)
            StartRoutine(HandOver(map));
    }

    private IEnumerator HandOver(MapData map)
    {
        _handingOver = true;
        KorvaneRuntime runtime = _runtime!;
        yield return new WaitRealSeconds(runtime.Config.matchFoundSeconds);
        _handingOver = false;
        if (!vx_RelayNetwork.InRoom || LoadingPanel is null)
            yield break;
        runtime.Network.MarkLoading();
        MainMenuLoadingController.Begin(runtime, LoadingPanel, map);
    }

    private void Show(string text)
    {
        if (Status is not null)
            Status.Value = RichText.Escape(text);
    }
}
