/// <summary>Score and currency rewards of a match.</summary>
public class vx_GameScoreSettings
{
    /// <summary>Index of the currency earned from score.</summary>
    public int XPCoin;

    /// <summary>Score needed per coin.</summary>
    public int CoinScoreValue = 1000;

    public int ScorePerKill = 50;
    public int ScorePerHeadShot = 25;
    public int ScorePerKillAssist = 20;
    public int ScoreForWinMatch = 1000;
    public int ScoreForLostMatch = 400;
    public int ScorePerTimePlayed = 3;
    public int ScorePerVehicleDestroy = 200;
    public int ScoreForAmmoSupplying = 10;
    public int ScoreForHealthSupplying = 15;
    public int ScoreForFlagCapture = 300;
    public int ScoreForFlagRecover = 150;

    public int InitialCoins => VEKTCoin.FromId(XPCoin)?.InitialCoins ?? 0;

    /// <summary>Adds coins of the score currency through the database handler.</summary>
    public void AddCoins(int newCoins, string endPoint)
    {
        VEKTCoin? coin = VEKTCoin.FromId(XPCoin);
        vx_DatabaseBase? handler = vx_GlobalReferences.DatabaseBase;
        if (coin == null || handler == null)
            return;
        handler.AddCoins(newCoins, coin, null);
    }

    public int GetCoinsPerScore(int score)
    {
        if (score < 1 || CoinScoreValue < 1 || score < CoinScoreValue)
            return 0;
        return score / CoinScoreValue;
    }

    public int GetScorePerTimePlayed(int time) => ScorePerTimePlayed < 1 ? 0 : ScorePerTimePlayed * time;
}
