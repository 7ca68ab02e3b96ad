using System.Globalization;
using Korvane.Platform;
using Korvane.Platform.UI;
using Korvane.Services;

namespace Korvane.Menu;

/// <summary>
/// Fills the player's profile wherever the menu shows it: the play page's profile button, the profile page with its
/// statistics and rename dialog, and the avatar tab of the customization page; it makes the calling-card screen.
/// Without an account (the host could not start) the profile shows nothing and saves nothing. Main thread only;
/// made and disposed by the menu controller.
/// </summary>
public sealed class MainMenuProfileController : IDisposable
{
    public const string Header = "ProfileFlowLayer/ProfilePanel/ProfileTabContent/OverviewPanel/PlayerInfoHeader/";
    public const string Overview = "ProfileFlowLayer/ProfilePanel/ProfileTabContent/OverviewPanel/";
    public const string NameModal = "ProfileFlowLayer/ProfilePanel/ChangeNameModal/";
    public const string NameDialog = "ProfileFlowLayer/ProfilePanel/ChangeNameModal";
    public const string ButtonName = "MainMenu/Content/PlayPanel/ProfileButton/PlayerNameText";
    public const string SaveFailed = "profile.save.failed";
    public const string Avatars = "ProfileFlowLayer/PorfileCustomization/CustomizationTabContent/AvatarPanel/AvatarViewport/AvatarGrid";
    public const string AvatarPreview = "ProfileFlowLayer/PorfileCustomization/CustomizationPreviewPanel/SelectedAvatarImage";
    public const string ButtonAvatar = "MainMenu/Content/PlayPanel/ProfileButton/PlayerAvatar";

    private readonly MainMenuController _menu;
    private readonly MenuView _view;
    private readonly PlayerAccountService? _account;
    private readonly AvatarCatalog? _catalog;
    private readonly List<Toggle> _avatarOptions;
    private readonly InputField _input;
    private readonly Action<string> _nameChanged;
    private readonly Action _onChanged;
    private readonly MainMenuCardsController _cards;

    public MainMenuProfileController(MainMenuController menu)
    {
        _menu = menu ?? throw new ArgumentNullException(nameof(menu));
        _view = menu.View ?? throw new InvalidOperationException("The menu has no canvas.");
        _account = menu.Services?.Account;
        _catalog = menu.Services?.Configuration.avatars;

        _view.Click("ProfileFlowLayer/ProfilePanel/Header/LoadoutButton", () => _menu.Open(MainMenuController.Screen.Loadout));
        _view.Click(Header + "PlayerAvatar", () =>
        {
            _menu.Open(MainMenuController.Screen.Avatar);
            ShowCustomization(false);
        });

        _input = _view.Get<InputField>(NameModal + "PlayerNameInputField");
        _input.CharacterLimit = PlayerAccountService.MaxNameLength;
        _input.RichText = false;
        Button save = _view.Get<Button>(NameModal + "SaveButton");
        _nameChanged = text => save.Interactable = ValidName(text);
        _input.OnValueChanged.AddListener(_nameChanged);
        _view.Click(Header + "EditNameButton", OpenRename);
        _view.Click(NameModal + "CancelButton", _menu.CloseModals);
        _view.Click(NameModal + "SaveButton", Save);

        _avatarOptions = _view.Options(Avatars, Choose);

        _cards = new MainMenuCardsController(menu);
        _onChanged = () =>
        {
            Refresh();
            RefreshAvatar();
        };
        if (_account is not null)
            _account.Changed += _onChanged;
        RefreshAvatar();
        Refresh();
    }

    /// <summary>False for an empty or blank name, one longer than the account's limit once trimmed, and one holding
    /// "&lt;", "&gt;", a line break or a tab: the account refuses the same names.</summary>
    public static bool ValidName(string? value)
    {
        if (string.IsNullOrWhiteSpace(value))
            return false;
        return value.Trim().Length <= PlayerAccountService.MaxNameLength && value.AsSpan().IndexOfAny("<>\n\r\t") < 0;
    }

    /// <summary>Writes the name, statistics and level; also once a second, on locale changes and account changes.</summary>
    public void Refresh()
    {
        if (_account is null)
            return;
        PlayerAccountData account = _account.Current;
        _view.Text(Header + "PlayerNameText", account.Name, dynamic: true);
        _view.Text(ButtonName, account.Name, dynamic: true);
        if (_catalog is not null)
        {
            AvatarDefinition? shown = _catalog.Local(account);
            AvatarPortrait.Bind(_view.Get<Graphic>(Header + "PlayerAvatar"), shown, _catalog);
            AvatarPortrait.Bind(_view.Get<Graphic>(ButtonAvatar), shown, _catalog);
        }

        PlayerLifetimeStats stats = account.Stats ?? new PlayerLifetimeStats();
        const string body = Overview + "OverviewStatsBody/";
        _view.Text(body + "WinRateStatsGroup/WinsValueText", Whole(stats.Wins), dynamic: true);
        _view.Text(body + "WinRateStatsGroup/DefeatsValueText", Whole(stats.Defeats), dynamic: true);
        _view.Text(body + "WinRateStatsGroup/WinRateCircle/WinRateValueText", WinRate(stats.Wins, stats.Matches), dynamic: true);
        _view.Text(body + "KillDeathStatsGroup/KillsValueText", Whole(stats.Kills), dynamic: true);
        _view.Text(body + "KillDeathStatsGroup/DeathsValueText", Whole(stats.Deaths), dynamic: true);
        _view.Text(body + "KillDeathStatsGroup/KillDeathRatioCircle/KillDeathRatioValueText", KillDeathRatio(stats.Kills, stats.Deaths), dynamic: true);
        _view.Get<LocalizedProfileStat>(Overview + "LifetimeStatsFooter/MatchesPlayedGroup/MatchesPlayedText").SetValueText(Whole(stats.Matches));
        _view.Get<LocalizedProfileStat>(Overview + "LifetimeStatsFooter/TotalPlayTimeGroup/TotalPlayTimeText").SetValueText(Hours(stats.PlayedSeconds));
        PlayerProgressionUI.Refresh(_view, _account.Experience);
    }

    /// <summary>Shows the customization page's card tab or its avatar tab.</summary>
    public void ShowCustomization(bool card)
    {
        _cards.ShowTab(card);
        if (!card)
            RefreshAvatar();
    }

    /// <summary>
    /// Shows the avatar grid and the preview of the stored avatar. A stored avatar that is locked or unknown shows as
    /// the catalogue's default but stays stored: a refresh never writes the account, so a choice whose unlock the
    /// purchase records cannot confirm for the moment comes back once they do.
    /// </summary>
    public void RefreshAvatar()
    {
        if (_catalog is null || _avatarOptions.Count == 0)
            return;
        AvatarDefinition? chosen = Chosen();
        int level = Level;
        int at = -1;
        for (int i = 0; i < _avatarOptions.Count; i++)
        {
            Toggle option = _avatarOptions[i];
            AvatarDefinition? avatar = i < _catalog.avatars.Length ? _catalog.avatars[i] : null;
            option.SceneObject.SetActive(avatar is not null && avatar.IsVisible);
            if (avatar is null)
                continue;
            if (ReferenceEquals(avatar, chosen))
                at = i;
            bool unlocked = avatar.IsUnlocked(level);
            option.Interactable = unlocked;
            option.Transform.Find("LockedState")?.SceneObject.SetActive(!unlocked);
            AvatarPortrait.Bind(option.Transform.Find("AvatarIcon")?.SceneObject.GetComponent<Graphic>(), avatar, _catalog);
        }
        MenuView.Exclusive(_avatarOptions, at);
        AvatarPortrait.Bind(_view.Get<Graphic>(AvatarPreview), chosen, _catalog);
    }

    public MainMenuCardsController Cards => _cards;

    /// <summary>Wins over matches as a whole percentage; 0% before the first match.</summary>
    public static string WinRate(int wins, int matches) =>
        (matches == 0 ? 0.0 : wins * 100.0 / matches).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>Kills over deaths with two decimals; the kills themselves while there are no deaths.</summary>
    public static string KillDeathRatio(int kills, int deaths) =>
        (deaths == 0 ? kills : (float)kills / deaths).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>Played seconds as hours with one decimal: 5400 s read "1.5 h".</summary>
    public static string Hours(long seconds) => (seconds / 3600.0).ToString("0.0", CultureInfo.InvariantCulture) + " h";

    public void Dispose()
    {
        _cards.Dispose();
        if (_account is not null)
            _account.Changed -= _onChanged;
        if (Korvane.Platform.EngineObject.IsAlive(_input))
            _input.OnValueChanged.RemoveListener(_nameChanged);
    }

    private int Level => _account?.Experience.Level ?? 0;

    /// <summary>The stored avatar while it is unlocked, else the catalogue's default.</summary>
    private AvatarDefinition? Chosen()
    {
        AvatarDefinition? stored = _catalog?.Local(_account?.Current);
        return stored is not null && stored.IsUnlocked(Level) ? stored : _catalog?.defaultAvatar;
    }

    /// <summary>An avatar tapped on the avatar page: a locked one puts the grid back; another is previewed and
    /// stored once its question is answered yes.</summary>
    private void Choose(int index)
    {
        if (_catalog is null || _menu.CurrentScreen != MainMenuController.Screen.Avatar)
            return;
        AvatarDefinition? avatar = index < _catalog.avatars.Length ? _catalog.avatars[index] : null;
        if (avatar is null || !avatar.IsUnlocked(Level))
        {
            RefreshAvatar();
            return;
        }
        AvatarPortrait.Bind(_view.Get<Graphic>(AvatarPreview), avatar, _catalog);
        _menu.Confirm("ChangeAvatarModal", () =>
        {
            if (_account?.Avatar(avatar) != true)
                _menu.ShowError(SaveFailed);
            RefreshAvatar();
        }, null, RefreshAvatar);
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>Opens the rename dialog on the stored name. The save button keeps the state of the last edit.</summary>
    private void OpenRename()
    {
        _input.SetTextWithoutNotify(_account?.Current.Name ?? string.Empty);
        _view.Show(NameDialog, true);
        _view.Find(NameDialog).SetAsLastSibling();
        _input.ActivateInputField();
    }

    private void Save()
    {
        if (_account?.Rename(_input.Text) == true)
            _menu.CloseModals();
        else
            _menu.ShowError(SaveFailed);
    }
}
