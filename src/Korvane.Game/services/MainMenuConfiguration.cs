using Korvane.Content;
using Korvane.Menu;
using Korvane.Platform;

namespace Korvane.Services;

/// <summary>
/// The values the game's own layers take from design rather than code: the maps, the audio routing and music, the
/// network version and matchmaking limits, the rules of the rooms the game makes, the in-match interface scene, and
/// the reward and exchange settings. A configuration made in code is not ready for play (<see cref="gameplayReady"/>
/// false) until the shipped asset says so.
/// </summary>
public sealed class MainMenuConfiguration
{
    public const string ResourceName = "Korvane/MainMenuConfiguration";
    public const string DefaultRewardEndpoint = "https://rewards.korvane.invalid/korvane/api.php";

    /// <summary>The shortest and longest match a program may be told to make its rooms with (<see cref="matchMinutes"/>).</summary>
    public const int MinMatchMinutes = 1;
    public const int MaxMatchMinutes = 30;

    public MapCatalog? maps;
    public AvatarCatalog? avatars;
    public CardCatalog? cards;
    public AudioMixer? audioMixer;
    public AudioMixerGroup? musicGroup;
    public AudioMixerGroup? soundFxGroup;
    public AudioClip? menuMusic;
    public AudioClip? matchmakingMusic;
    public AudioClip? victoryMusic;
    public AudioClip? defeatMusic;
    public float musicBaseVolume = 0.45f;
    public float matchmakingMusicTrim = 0.76f;
    public float musicCancelFadeSeconds = 0.6f;
    public float musicMatchStartFadeSeconds = 3f;
    public AudioClip? uiClick;
    public AudioClip? uiOpen;
    public string networkVersion = "korvane-menu-v1";
    public float searchTimeoutSeconds = 15;
    public float matchFoundSeconds = 2;
    public byte maxPlayers = 10;
    public int matchMinutes = 5;
    public int killGoal = 100;
    public int maximumPing = 400;
    public bool fillWithBots = true;
    public string gameUiScene = "GameUI";
    public bool gameplayReady;
    public int rewardedCredits = 5;
    public int exchangeGold = 10;
    public int exchangeCredits = 100;
    public string? androidAdsAppId;
    public string? androidRewardedAdUnitId;
    public string? androidMatchRewardedAdUnitId;
    public bool forceTestAds = true;
    public string[] rewardedTestDeviceIds = [];
    public string rewardedServerEndpoint = DefaultRewardEndpoint;
    /// <summary>The wallet's balance and exchange addresses; none: the reward server's own.</summary>
    public string? accountEndpoint;
    public string? exchangeEndpoint;
    public string? rewardStatusEndpoint;

    /// <summary>The configuration the game ships: the greybox maps, ready for play, music on its own group of the
    /// game's mixer, whose two volumes are exposed as "Music" and "SoundFX" (the synthesised loops; no victory or
    /// defeat tracks yet, which stay silent), and real rather than test advertisements, as the desktop's own provider
    /// shows them.</summary>
    public static MainMenuConfiguration Shipped()
    {
        var mixer = new AudioMixer("Korvane");
        AudioMixerGroup music = mixer.AddGroup("Music");
        AudioMixerGroup effects = mixer.AddGroup("SoundFX");
        // The runtime host sets the two volumes through these parameters.
        mixer.ExposeVolume("Music", music);
        mixer.ExposeVolume("SoundFX", effects);
        return new MainMenuConfiguration
        {
            maps = MapCatalog.Greybox(),
            avatars = CosmeticContent.Avatars(),
            cards = CosmeticContent.Cards(),
            gameplayReady = true,
            audioMixer = mixer,
            musicGroup = music,
            soundFxGroup = effects,
            menuMusic = SoundLibrary.Music(MusicLoop.Menu),
            matchmakingMusic = SoundLibrary.Music(MusicLoop.Match),
            forceTestAds = false,
        };
    }
}
