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
    private const int CompleteLength = 11;

    // Only ASCII digits: a number typed with Persian digits is refused as it is, not converted.
    private static readonly Regex _phoneNumberPattern = new("^[0][9][0-9]{9,9}$", RegexOptions.CultureInvariant);

    private InputField _phoneNumberInputField = null!;
    private List<Node> _errorObjects = [];
    private Button _submitButton = null!;
    private PendingRequest _request = null!;
    private Shell _shell;

    private string _phoneNumber = "";

    /// <summary>The number of the last successful "/api/checkphone" in the running scene.</summary>
    public static string PhoneNumber
    {
        get => Instance?._phoneNumber ?? "";
        internal set => (Instance ?? throw new InvalidOperationException("no phone number screen in the running scene"))._phoneNumber = value;
    }

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _request = Node.AddComponent(new PendingRequest { Submit = _submitButton });
        _phoneNumberInputField.ValueChanged += OnPhoneNumberChanged;
        _phoneNumberInputField.EndEdit += OnPhoneNumberEndEdit;
        _phoneNumberInputField.Submitted += _ => OnSubmitButton();
    }

    protected override void OnEnable() => StartSequence(AccountViews.FocusNextFrame(_phoneNumberInputField));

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
        if (!ValidatePhoneNumber(phoneNumber))
            return;
        if (_request.Send(done => WebRequestManager.SendCheckPhoneNumberRequest(phoneNumber, done), result => OnCheckPhoneNumber(phoneNumber, result)))
            _shell.Audio.PlaySound(Sound.Button);
    }

    private void OnCheckPhoneNumber(string phoneNumber, bool result)
    {
        if (!result)
        {
            _shell.Popups.DisplayPopup(Texts.NetworkError);
            return;
        }
        if (CheckPhoneNumberModel.Get() is not { result_code: 0 })
        {
            _shell.Popups.DisplayPopup(Texts.OperationFailed);
            return;
        }
        _phoneNumber = phoneNumber;
        _shell.Game.SetGameState(GameState.VerificationNumberMenu);
    }

    private void ShowErrors(bool show)
    {
        var wasShown = _errorObjects.Count > 0 && _errorObjects[0].ActiveSelf;
        foreach (var errorObject in _errorObjects)
            errorObject.SetActive(show);
        if (show && !wasShown)
            _shaker.Shake();
    }
}
