using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;

/// <summary>The local player's balance of one framework currency, kept current by the framework's coin-update
/// event while enabled.</summary>
public class vx_VEKTCoinUI : vx_Behaviour
{
    /// <summary>The currency's index in the game data's list.</summary>
    public int coin;
    public Text? coinText;
    public Text? coinTextUGUI;
    public Image? coinIconImg;

    private Action<VEKTCoin>? _listener;
    private bool _waitingForData;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        _waitingForData = !DataReady;
        if (!_waitingForData)
            OnCoinUpdate(null);
        _listener ??= OnCoinUpdate;
        vx_EventHandler.onCoinUpdate += _listener;
    }

    // Enabled while the game data still loads: the balance shows once it has finished.
    protected internal override void OnUpdate()
    {
        if (!_waitingForData || !DataReady)
            return;
        _waitingForData = false;
        OnCoinUpdate(null);
    }

    // The game data answers none while its asynchronous load still runs.
    private static bool DataReady => vx_GameData.Instance is not null;

    protected override void OnDisabled()
    {
        vx_EventHandler.onCoinUpdate -= _listener;
        base.OnDisabled();
    }

    /// <summary>Shows this view's currency again, whichever currency changed; hides the view's parts when the
    /// index names no currency.</summary>
    public void OnCoinUpdate(VEKTCoin? updated)
    {
        VEKTCoin? data = vx_VEKT.Coins.GetCoinData(coin);
        if (data is null)
        {
            coinText?.SceneObject.SetActive(false);
            coinTextUGUI?.SceneObject.SetActive(false);
            coinIconImg?.SceneObject.SetActive(false);
            return;
        }
        string balance = data.GetCoins(vx_RelayNetwork.NickName).ToString(CultureInfo.InvariantCulture);
        if (coinText is not null)
        {
            coinText.Value = balance;
            coinText.SceneObject.SetActive(true);
        }
        if (coinTextUGUI is not null)
        {
            coinTextUGUI.Value = balance;
            coinTextUGUI.SceneObject.SetActive(true);
        }
        if (coinIconImg is not null)
        {
            coinIconImg.Sprite = CoinIcons.For(data);
            coinIconImg.SceneObject.SetActive(true);
        }
    }
}
