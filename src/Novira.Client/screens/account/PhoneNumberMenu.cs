using System.Text.RegularExpressions;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// Takes the mobile number the sign-in code is sent to. Errors show only once the number is complete (eleven
/// characters) or editing ends, never while the player is still typing. A number the server took is kept in
/// <see cref="PhoneNumber"/> for the code and registration screens.
/// </summary>
public sealed partial class PhoneNumberMenu : Singleton<PhoneNumberMenu>
{
    public const string NetworkErrorText = "خطای شبکه";
    public const string OperationFailedText = "عملیات ناموفق";
    private const float PopupSeconds = 5f;
    private const int CompleteLength = 11;

    // Only ASCII digits: a number typed with Persian digits is refused as it is, not converted.
    private static readonly Regex _phoneNumberPattern = new("^[0][9][0-9]{9,9}$", RegexOptions.CultureInvariant);

    private InputField _phoneNumberInputField = null!;
    private List<Node> _errorObjects = [];
    private Button _submitButton = null!;
    private bool _waitingForAnswer;

    /// <summary>The number of the last successful "/api/checkphone".</summary>
    public static string PhoneNumber { get; internal set; } = "";

    protected override void Awake()
    {
        BuildView();
        _phoneNumberInputField.ValueChanged += OnPhoneNumberChanged;
        _phoneNumberInputField.EndEdit += OnPhoneNumberEndEdit;
        _phoneNumberInputField.Submitted += _ => OnSubmitButton();
    }

    protected override void OnEnable() => StartSequence(AccountViews.FocusNextFrame(_phoneNumberInputField));

    protected override void OnDisable()
    {
        // Left (back key) while the server was still asked: the answer will not come here, so undo the wait.
        if (!_waitingForAnswer)
            return;
        _waitingForAnswer = false;
        _submitButton.Interactable = true;
        Singleton<GameManager>.Instance?.SetLoadingState(false);
    }

    protected override void Update() => AnimateView();

    public static bool ValidatePhoneNumber(string phoneNumber) => _phoneNumberPattern.IsMatch(phoneNumber);

    public void OnPhoneNumberChanged(string phoneNumber)
    {
        if (phoneNumber.Length == 0)
        {
            ShowErrors(false);
            return;
        }
        var wrongWhenComplete = phoneNumber.Length == CompleteLength && !ValidatePhoneNumber(phoneNumber);
        ShowErrors(wrongWhenComplete);
        _submitButton.Interactable = !wrongWhenComplete;
    }

    public void OnPhoneNumberEndEdit(string phoneNumber)
    {
        if (phoneNumber.Length == 0)
        {
            ShowErrors(false);
            return;
        }
        if (ValidatePhoneNumber(phoneNumber))
            return;
        ShowErrors(true);
        _submitButton.Interactable = false;
    }

    public void OnSubmitButton()
    {
        var phoneNumber = _phoneNumberInputField.Text;
        if (!ValidatePhoneNumber(phoneNumber) || _waitingForAnswer)
            return;
        _submitButton.Interactable = false;
        Singleton<GameManager>.Instance?.SetLoadingState(true);
        _waitingForAnswer = true;
        StartSequence(WebRequestManager.SendCheckPhoneNumberRequest(phoneNumber, result => OnCheckPhoneNumber(phoneNumber, result)));
        Singleton<AudioManager>.Instance?.PlaySound(Sound.Button);
    }

    private void OnCheckPhoneNumber(string phoneNumber, bool result)
    {
        _waitingForAnswer = false;
        _submitButton.Interactable = true;
        Singleton<GameManager>.Instance?.SetLoadingState(false);
        if (!result)
        {
            Popup(NetworkErrorText);
            return;
        }
        if (CheckPhoneNumberModel.Get() is not { result_code: 0 })
        {
            Popup(OperationFailedText);
            return;
        }
        PhoneNumber = phoneNumber;
        Singleton<GameManager>.Instance?.SetGameState(GameState.VerificationNumberMenu, closePopups: false, allLeaderboard: true);
    }

    private void ShowErrors(bool show)
    {
        var wasShown = _errorObjects.Count > 0 && _errorObjects[0].ActiveSelf;
        foreach (var errorObject in _errorObjects)
            errorObject.SetActive(show);
        if (show && !wasShown)
            _shaker.Shake();
    }

    private static void Popup(string text) => Singleton<PopupManager>.Instance?.DisplayPopup(text, PopupSeconds);
}
