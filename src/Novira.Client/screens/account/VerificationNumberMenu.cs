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
public sealed partial class VerificationNumberMenu : Singleton<VerificationNumberMenu>, IActivatedScreen
{
    public const int CodeLength = 4;
    public const int CountdownSeconds = 30;
    public const string CountdownFormat = "ارسال مجدد کد فعال سازی {0} ثانیه";
    public const string ResendInvitationText = "برای ارسال مجدد کد فعال سازی کلیک کنید";
    public const string WrongCodeText = "کد وارد شده صحیح نمیباشد";
    public const int WrongCodeResult = 5;

    private Label _resendText = null!;
    private Label _phoneNumberText = null!;
    private Button _submitButton = null!;
    private Button _resendButton = null!;
    private InputField _codeInput = null!;
    private int _countdownNumber;
    private Sequence? _countdownSequence;
    private PendingRequest _request = null!;
    private Shell _shell;

    protected override void Awake()
    {
        _shell = RequireShell();
        BuildView();
        _request = Node.AddComponent(new PendingRequest { Submit = _submitButton });
        _codeInput.ValueChanged += OnValueChanged;
        _codeInput.Submitted += _ => OnSubmitButton();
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
        if (code.Length != CodeLength)
            return;
        var signUpToken = CheckPhoneNumberModel.Get()?.token ?? "";
        if (_request.Send(done => WebRequestManager.SendVerifyPhoneRequest(PhoneNumberMenu.PhoneNumber, signUpToken, code, done), OnVerifyPhone))
            _shell.Audio.PlaySound(Sound.Button);
    }

    private void OnVerifyPhone(bool result)
    {
        if (!result)
        {
            _shell.Popups.DisplayPopup(Texts.NetworkError);
            return;
        }
        switch (VerifyPhoneModel.Get()?.result_code)
        {
            case 0:
                ProcessVerificationResponse();
                break;
            case WrongCodeResult:
                _shell.Popups.DisplayPopup(WrongCodeText);
                _codeShaker.Shake();
                // A fresh start: the wrong digits go and the first box takes the keyboard again.
                _codeInput.Text = "";
                _codeInput.Focus();
                break;
            default:
                _shell.Popups.DisplayPopup(Texts.OperationFailed);
                break;
        }
    }

    /// <summary>An existing account is signed in by storing its credentials; a new number registers first.</summary>
    public void ProcessVerificationResponse()
    {
        var user = VerifyPhoneModel.Get()!.user;
        if (user.user_id != 0)
        {
            Credentials.Store(_shell.Game, user.user_id, user.token);
            return;
        }
        _shell.Game.SetGameState(GameState.LoginRegisterMenu);
    }

    public void OnResendButton()
    {
        ResetAndStartCountdown();
        StartSequence(WebRequestManager.SendCheckPhoneNumberRequest(PhoneNumberMenu.PhoneNumber, OnResendAnswer));
        _shell.Audio.PlaySound(Sound.Button);
    }

    private void OnResendAnswer(bool result)
    {
        if (!result)
            _shell.Popups.DisplayPopup(Texts.NetworkError);
        else if (CheckPhoneNumberModel.Get() is not { result_code: 0 })
            _shell.Popups.DisplayPopup(Texts.OperationFailed);
    }

    public void OnEditNumberButton()
    {
        _shell.Game.SetGameState(GameState.PhoneNumberMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }
}
