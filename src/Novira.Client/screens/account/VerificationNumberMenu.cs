using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// Takes the four-character code sent by SMS. A new code can be asked for only 30 seconds after the screen
/// was entered or the last code was sent. A number that already has an account is signed in right here (the
/// credentials are stored and the connection takes over); a new number goes on to registration.
/// </summary>
public sealed partial class VerificationNumberMenu : Singleton<VerificationNumberMenu>
{
    public const int CodeLength = 4;
    public const int CountdownSeconds = 30;
    public const string CountdownFormat = "ارسال مجدد کد فعال سازی {0} ثانیه";
    public const string ResendInvitationText = "برای ارسال مجدد کد فعال سازی کلیک کنید";
    public const string WrongCodeText = "کد وارد شده صحیح نمیباشد";
    public const int WrongCodeResult = 5;
    private const float PopupSeconds = 5f;

    private Label _resendText = null!;
    private Label _phoneNumberText = null!;
    private Button _submitButton = null!;
    private Button _resendButton = null!;
    private InputField _codeInput = null!;
    private int _countdownNumber;
    private Sequence? _countdownSequence;
    private bool _waitingForAnswer;

    protected override void Awake()
    {
        BuildView();
        _codeInput.ValueChanged += OnValueChanged;
        _codeInput.Submitted += _ => OnSubmitButton();
    }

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

    /// <summary>Called by the screen sequence once the screen is shown.</summary>
    public void Activated()
    {
        ResetAndStartCountdown();
        _phoneNumberText.Text = PhoneNumberMenu.PhoneNumber;
        StartSequence(AccountViews.FocusNextFrame(_codeInput));
    }

    public void ResetAndStartCountdown()
    {
        _resendButton.Interactable = false;
        _countdownNumber = CountdownSeconds;
        _codeInput.Text = "";
        StopSequence(_countdownSequence);
        _countdownSequence = StartSequence(Countdown());
    }

    private IEnumerator Countdown()
    {
        _countdownStartedAt = Time.TotalTime;
        while (true)
        {
            _resendText.Text = string.Format(CultureInfo.InvariantCulture, CountdownFormat, _countdownNumber);
            var secondsLeft = _countdownNumber;
            _countdownNumber--;
            if (secondsLeft <= 0)
            {
                _resendText.Text = ResendInvitationText;
                _resendButton.Interactable = true;
                yield break;
            }
            yield return Wait.Seconds(1);
        }
    }

    public void OnValueChanged(string code) => _submitButton.Interactable = code.Length == CodeLength;

    public void OnSubmitButton()
    {
        var code = _codeInput.Text;
        if (code.Length != CodeLength || _waitingForAnswer)
            return;
        _submitButton.Interactable = false;
        Singleton<GameManager>.Instance?.SetLoadingState(true);
        _waitingForAnswer = true;
        var signUpToken = CheckPhoneNumberModel.Get()?.token ?? "";
        StartSequence(WebRequestManager.SendVerifyPhoneRequest(PhoneNumberMenu.PhoneNumber, signUpToken, code, OnVerifyPhone));
        Singleton<AudioManager>.Instance?.PlaySound(Sound.Button);
    }

    private void OnVerifyPhone(bool result)
    {
        _waitingForAnswer = false;
        _submitButton.Interactable = true;
        Singleton<GameManager>.Instance?.SetLoadingState(false);
        if (!result)
        {
            Popup(PhoneNumberMenu.NetworkErrorText);
            return;
        }
        switch (VerifyPhoneModel.Get()?.result_code)
        {
            case 0:
                ProcessVerificationResponse();
                break;
            case WrongCodeResult:
                Popup(WrongCodeText);
                _codeShaker.Shake();
                // A fresh start: the wrong digits go and the first box takes the keyboard again.
                _codeInput.Text = "";
                _codeInput.Focus();
                break;
            default:
                Popup(PhoneNumberMenu.OperationFailedText);
                break;
        }
    }

    /// <summary>An existing account is signed in by storing its credentials; a new number registers first.</summary>
    public void ProcessVerificationResponse()
    {
        var user = VerifyPhoneModel.Get()!.user;
        if (user.user_id != 0)
        {
            Credentials.Store(Host.Preferences, user.user_id, user.token);
            return;
        }
        Singleton<GameManager>.Instance?.SetGameState(GameState.LoginRegisterMenu, closePopups: false, allLeaderboard: true);
    }

    public void OnResendButton()
    {
        ResetAndStartCountdown();
        StartSequence(WebRequestManager.SendCheckPhoneNumberRequest(PhoneNumberMenu.PhoneNumber, OnResendAnswer));
        Singleton<AudioManager>.Instance?.PlaySound(Sound.Button);
    }

    private static void OnResendAnswer(bool result)
    {
        if (!result)
            Popup(PhoneNumberMenu.NetworkErrorText);
        else if (CheckPhoneNumberModel.Get() is not { result_code: 0 })
            Popup(PhoneNumberMenu.OperationFailedText);
    }

    public void OnEditNumberButton()
    {
        Singleton<GameManager>.Instance?.SetGameState(GameState.PhoneNumberMenu, closePopups: false, allLeaderboard: true);
        Singleton<AudioManager>.Instance?.PlaySound(Sound.Button);
    }

    private static void Popup(string text) => Singleton<PopupManager>.Instance?.DisplayPopup(text, PopupSeconds);
}
