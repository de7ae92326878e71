using System.Collections;
using Misc;
using Network;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// Settings and profile: the user name, the nickname (sent when the player leaves with it changed), the
/// avatar, the four switches (sound on this device; chat and the two kinds of notifications on the account,
/// sent at once), the rules and about pages, the support contact and signing out.
/// </summary>
public sealed partial class SettingsMenu : Singleton<SettingsMenu>, IActivatedScreen
{
    public const string SoundKey = "option_sound";
    public const string ChatKey = "option_chat";
    public const string ChatNotificationKey = "option_chat_notification";
    public const string GameNotificationKey = "option_game_notification";
    public const string IsOnParameter = "IsOn";
    public const string EmptyNicknameText = "نام نمایشی باید دست‌کم یک حرف داشته باشد";

    private static readonly int IsOn = Animator.StringToHash(IsOnParameter);

    private Shell _shell;
    private string _initialNickname = "";
    private ImagePicker _picker = null!;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _nicknameInput.CharacterLimit = NicknameRules.MaxLength;
        _nicknameInput.ValueChanged += OnNicknameValueChanged;
        _soundToggle.ValueChanged += OnSoundValueChanged;
        _chatToggle.ValueChanged += OnChatValueChanged;
        _chatNotificationToggle.ValueChanged += OnChatNotificationValueChanged;
        _gameNotificationToggle.ValueChanged += OnGameNotificationValueChanged;
        _shell.Game.OnRefreshSelfInformation += OnRefreshSelfInformation;
        _shell.Game.OnRefreshProfileImage += OnRefreshProfileImage;
        // The sound key applies from the start, long before the player opens this screen.
        _shell.Audio.SetSoundsMuteState(Host.Preferences.GetInt(SoundKey, 1) == 0);
        _picker = ImagePicker.For(Scene);
        _picker.PictureChosen += OnPictureChosen;
        _picker.WaitingForDrop += OnWaitingForDrop;
    }

    private void OnRefreshSelfInformation(SelfInformation selfInformation)
    {
        _usernameText.Text = selfInformation.Username;
        _nicknameInput.SetTextWithoutNotify(selfInformation.Nickname);
    }

    private void OnRefreshProfileImage(Sprite picture)
    {
        _profilePicture.Sprite = picture;
        _profilePicture.Node.SetActive(true);
    }

    /// <summary>Called by the screen sequence once the screen is shown: the nickname as it is now, the switches from their keys.</summary>
    public void Activated()
    {
        _initialNickname = _nicknameInput.Text;
        Apply(_soundToggle, _soundToggleAnimation, SoundKey);
        Apply(_chatToggle, _chatToggleAnimation, ChatKey);
        Apply(_chatNotificationToggle, _chatNotificationToggleAnimation, ChatNotificationKey);
        Apply(_gameNotificationToggle, _gameNotificationToggleAnimation, GameNotificationKey);
    }

    /// <summary>A switch that differs from its key is turned as a tap would turn it, with the tap's effect.</summary>
    private void Apply(Toggle toggle, Animator animation, string key)
    {
        var on = Host.Preferences.GetInt(key, 1) == 1;
        toggle.IsOn = on;
        animation.SetBool(IsOn, on);
    }

    public void OnSoundValueChanged(bool value)
    {
        Store(_soundToggleAnimation, SoundKey, value);
        _shell.Audio.SetSoundsMuteState(!value);
    }

    public void OnChatValueChanged(bool value)
    {
        Store(_chatToggleAnimation, ChatKey, value);
        Send((id, token) => WebRequestManager.SendSetChatStateRequest(id, token, value, null));
    }

    public void OnChatNotificationValueChanged(bool value)
    {
        Store(_chatNotificationToggleAnimation, ChatNotificationKey, value);
        Send((id, token) => WebRequestManager.SendSetChatNotificationRequest(id, token, value, null));
    }

    public void OnGameNotificationValueChanged(bool value)
    {
        Store(_gameNotificationToggleAnimation, GameNotificationKey, value);
        Send((id, token) => WebRequestManager.SendSetGameNotificationRequest(id, token, value, null));
    }

    private void Store(Animator animation, string key, bool value)
    {
        animation.SetBool(IsOn, value);
        Host.Preferences.SetInt(key, value ? 1 : 0);
    }

    /// <summary>Sends an account change when the player is signed in, without waiting for the answer.</summary>
    private void Send(Func<int, string, IEnumerator> request)
    {
        if (_shell.Game.IsAuthenticated(out var account) && WebRequestManager.BaseAddressOf(Host) is not null)
            StartSequence(request(account.UserId, account.Token));
    }

    // Reordering marks and separators never reach the field, and it stops at the server's length.
    private void OnNicknameValueChanged(string text)
    {
        var cleaned = NicknameRules.Clean(text);
        if (cleaned != text)
            _nicknameInput.SetTextWithoutNotify(cleaned);
    }

    /// <summary>
    /// Back to the lobby; a nickname changed since the screen was entered is sent first. One with nothing to
    /// see would be refused by the server: the player is told and stays to fix it.
    /// </summary>
    public void OnHomeButton()
    {
        var nickname = _nicknameInput.Text;
        if (nickname != _initialNickname && _shell.Game.IsAuthenticated(out _))
        {
            if (!NicknameRules.HasVisibleCharacter(nickname))
            {
                _shell.Popups.DisplayPopup(EmptyNicknameText);
                return;
            }
            Send((id, token) => WebRequestManager.SendSetNicknameRequest(id, token, nickname, null));
        }
        _shell.Game.SetGameState(GameState.MainMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    public void OnCameraButton()
    {
        _picker.CheckPermissions();
        _picker.BrowseImage(cropToSquare: true);
        _shell.Audio.PlaySound(Sound.Button);
    }

    private void OnPictureChosen(string path)
    {
        // The lobby and the registration screen listen to the same picker: a picture is this screen's only while it is shown.
        if (_shell.Game.GetGameState() == GameState.SettingsMenu)
            StartSequence(LoadImage(path));
    }

    private void OnWaitingForDrop()
    {
        if (_shell.Game.GetGameState() == GameState.SettingsMenu)
            _shell.Popups.DisplayPopup(LoginRegisterMenu.DropPictureText);
    }

    /// <summary>Loads the chosen picture off the frame loop, uploads it and shows it everywhere at once.</summary>
    public IEnumerator LoadImage(string path)
    {
        var url = "file://" + path.Replace(" ", "%20", StringComparison.Ordinal);
        var loading = Task.Run(() =>
        {
            var image = ImageCodec.Decode(File.ReadAllBytes(new Uri(url).LocalPath));
            return (Image: image, Png: ImageCodec.EncodePng(image));
        });
        yield return Wait.ForTask(loading);
        if (!loading.IsCompletedSuccessfully)
        {
            Log.Error($"The chosen picture {url} cannot be loaded: {loading.Exception?.GetBaseException().Message}");
            yield break;
        }
        var (image, png) = loading.Result;
        Send((id, token) => WebRequestManager.SendUploadAvatarRequest(id, token, png, null));
        _shell.Game.NotifyProfileImageChange(new Sprite(image, "profile"));
    }

    public void OnSupportButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        Host.Urls.Open(_shell.Game.Settings.SupportLink);
    }

    public void OnRulesButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.Screen<RulesAndAboutUsMenu>(GameState.RulesAndAboutUsMenu)?.SetRulesMenu();
        _shell.Game.SetGameState(GameState.RulesAndAboutUsMenu);
    }

    public void OnAboutUsButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        _shell.Game.Screen<RulesAndAboutUsMenu>(GameState.RulesAndAboutUsMenu)?.SetAboutUsMenu();
        _shell.Game.SetGameState(GameState.RulesAndAboutUsMenu);
    }

    /// <summary>Signs out: the credentials are forgotten and the welcome screen opens; the switches and pictures stay.</summary>
    public void OnExitButton()
    {
        _shell.Audio.PlaySound(Sound.Button);
        Require<NetworkManager>().SetAuthenticationStatus(false);
    }

    protected override void OnDestroy()
    {
        _shell.Game.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        _shell.Game.OnRefreshProfileImage -= OnRefreshProfileImage;
        _picker.PictureChosen -= OnPictureChosen;
        _picker.WaitingForDrop -= OnWaitingForDrop;
        base.OnDestroy();
    }
}
