using System.Text.RegularExpressions;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// Creates the account of a new phone number: nickname, user name and an optional avatar. The user name is
/// checked as it is typed (English letters, digits, "_" and "-", 3 to 16 of them) and against the server when
/// editing ends. A successful registration stores the credentials; the connection then signs the player in.
/// </summary>
public sealed partial class LoginRegisterMenu : Singleton<LoginRegisterMenu>, IActivatedScreen
{
    public const string NameHintText = "لطفا نام خود را به صورت فارسی وارد نمایید";
    public const string UsernameLettersText = "نام کاربری باید با حروف انگلیسی باشد";
    public const string UsernameTakenText = "این نام کاربری قبلا گرفته شده است";
    public const string DropPictureText = "تصویر را روی پنجره بازی بکشید و رها کنید";
    private const int MinUsernameLength = 3;
    private const int MaxUsernameLength = TextBounds.Username;

    // \d is the regular expression's own digit class, which takes the decimal digits of every script.
    private static readonly Regex _usernamePattern = new(@"^[A-Za-z\d_-]+$", RegexOptions.CultureInvariant);
    private static readonly Regex _outsideBasicPlane = new(@"\p{Cs}", RegexOptions.CultureInvariant);

    private Image _profileImage = null!;
    private InputField _nicknameInput = null!;
    private InputField _usernameInput = null!;
    private Button _submitButton = null!;
    private Node _crossImage = null!;
    private Node _validImage = null!;
    private Label _noteText = null!;
    private Color _redColor;
    private Color _lipstickColor;
    private byte[]? _avatarData;
    private Color _initialColor;
    private Color _usernameInitialColor;
    private PendingRequest _request = null!;
    private Shell _shell;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _usernameInput.CharacterLimit = MaxUsernameLength;
        _nicknameInput.CharacterLimit = TextBounds.Nickname;
        _request = Node.AddComponent(new PendingRequest { Submit = _submitButton });
        _usernameInput.ValueChanged += OnUsernameValueChanged;
        _usernameInput.EndEdit += OnUsernameEndEdit;
        // Taken at creation rather than on the first frame: the screen is activated before its first frame runs.
        _initialColor = _noteText.Color;
        _usernameInitialColor = _usernameInput.TextLabel!.Color;
        var picker = ImagePicker.For(Scene);
        picker.PictureChosen += OnPictureChosen;
        picker.WaitingForDrop += OnWaitingForDrop;
    }

    protected override void Update() => AnimateView();

    /// <summary>Called by the screen sequence once the screen is shown: a fresh form, the chosen avatar kept.</summary>
    public void Activated()
    {
        _nicknameInput.SetTextWithoutNotify("");
        _usernameInput.SetTextWithoutNotify("");
        _crossImage.SetActive(false);
        _validImage.SetActive(false);
        _submitButton.Interactable = false;
        _noteText.Color = _initialColor;
        _noteText.Text = NameHintText;
        _usernameInput.TextLabel!.Color = _usernameInitialColor;
        ImagePicker.For(Scene).CheckPermissions();
        StartSequence(AccountViews.FocusNextFrame(_nicknameInput));
    }

    public static bool ValidateUsername(string username) =>
        username.Length is >= MinUsernameLength and <= MaxUsernameLength && _usernamePattern.IsMatch(username);

    /// <summary>The user name without characters outside the basic multilingual plane (emoji and the like).</summary>
    public static string WithoutSupplementaryCharacters(string username) => _outsideBasicPlane.Replace(username, "");

    public void OnUsernameValueChanged(string username)
    {
        _crossImage.SetActive(false);
        _validImage.SetActive(false);
        var cleaned = WithoutSupplementaryCharacters(username);
        if (ValidateUsername(cleaned))
        {
            _submitButton.Interactable = true;
            _crossImage.SetActive(false);
            _noteText.Color = _initialColor;
            _noteText.Text = NameHintText;
            _usernameInput.TextLabel!.Color = _usernameInitialColor;
            return;
        }
        _submitButton.Interactable = false;
        _crossImage.SetActive(true);
        _usernameInput.TextLabel!.Color = _lipstickColor;
        if (cleaned.Length > MinUsernameLength)
        {
            _noteText.Color = _redColor;
            _noteText.Text = UsernameLettersText;
        }
    }

    public void OnUsernameEndEdit(string username)
    {
        var cleaned = WithoutSupplementaryCharacters(username);
        if (ValidateUsername(cleaned))
            CheckUsername(cleaned);
    }

    public void CheckUsername(string username) =>
        StartSequence(WebRequestManager.SendCheckUsernameRequest(username, OnCheckUsername));

    private void OnCheckUsername(bool result)
    {
        if (!result)
        {
            _shell.Popups.DisplayPopup(Texts.NetworkError);
            return;
        }
        if (CheckUsernameModel.Get() is not { result_code: 0 } answer)
        {
            _shell.Popups.DisplayPopup(Texts.OperationFailed);
            return;
        }
        // The check can answer while the registration itself is under way: the button stays off until that ends.
        _submitButton.Interactable = !_request.IsWaiting;
        _validImage.SetActive(answer.username_availability);
        _crossImage.SetActive(!answer.username_availability);
        if (answer.username_availability)
            return;
        _noteText.Color = _redColor;
        _noteText.Text = UsernameTakenText;
    }

    public void OnChooseProfilePictureButton()
    {
        ImagePicker.For(Scene).BrowseImage(cropToSquare: true);
        _shell.Audio.PlaySound(Sound.Button);
    }

    private void OnPictureChosen(string path)
    {
        // The settings screen listens to the same picker: a picture is this screen's only while it is shown.
        if (_shell.Game.GetGameState() == GameState.LoginRegisterMenu)
            LoadImage(path);
    }

    private void OnWaitingForDrop()
    {
        if (_shell.Game.GetGameState() == GameState.LoginRegisterMenu)
            _shell.Popups.DisplayPopup(DropPictureText);
    }

    /// <summary>Loads the picture at <paramref name="path"/> as the avatar; an unreadable one leaves the avatar as it was.</summary>
    public void LoadImage(string path)
    {
        var url = "file://" + path.Replace(" ", "%20", StringComparison.Ordinal);
        RgbaImage image;
        try
        {
            image = ImageCodec.Decode(File.ReadAllBytes(new Uri(url).LocalPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or UriFormatException)
        {
            Log.Error($"Could not load the picture {url}: {e.Message}");
            return;
        }
        _avatarData = ImageCodec.EncodePng(image);
        var previous = _profileImage.Sprite;
        _profileImage.Sprite = AccountViews.Disc(image, "avatar");
        previous?.Dispose();
        _profileImage.Node.SetActive(true);
    }

    public void OnSubmitButton()
    {
        var signUpToken = CheckPhoneNumberModel.Get()?.token ?? "";
        var (nickname, username, avatar) = (_nicknameInput.Text, _usernameInput.Text, _avatarData);
        if (_request.Send(done => WebRequestManager.SendRegisterUserRequest(PhoneNumberMenu.PhoneNumber, signUpToken, nickname,
                username, avatar, done), OnRegisterUser))
            _shell.Audio.PlaySound(Sound.Button);
    }

    private void OnRegisterUser(bool result)
    {
        if (result && RegisterUserModel.Get() is { result_code: 0 })
        {
            // The overlay goes back on: the connection signs in with the new credentials and the lobby takes over.
            _shell.Game.SetLoadingState(true);
            ProcessRegisterUserResponse();
            return;
        }
        _shell.Popups.DisplayPopup(result ? Texts.OperationFailed : Texts.NetworkError);
    }

    public void ProcessRegisterUserResponse()
    {
        var user = RegisterUserModel.Get()!.user;
        Credentials.Store(_shell.Game, user.user_id, user.token);
    }
}
