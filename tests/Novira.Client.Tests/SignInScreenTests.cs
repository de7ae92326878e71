/*
 * Runs the client headless against a local fault server and checks the welcome, phone number, code
 * and registration screens. The abstract base class owns the server and the client, and the test
 * classes derived from it script replies by path, open a screen by setting the game state, act as
 * the player would, and step frames until the outcome shows. Results are read from the scene, from
 * the requests the server received and from the stored preferences. The phone number and the
 * sign-up token pass between screens in static members, so the classes for the later screens set
 * both in their constructors instead of walking through the earlier ones.
 */
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Engine.Media;

namespace Novira.Client.Tests;

/// <summary>
/// The whole client against a web API on loopback that answers each sign-in request as a test needs. The
/// options answer is held back, so the start-up stays put while the tests open the sign-in screens directly.
/// </summary>
public abstract class SignInScreens : IDisposable
{
    protected const string CheckPhonePath = "/api/checkphone";
    protected const string VerifyPath = "/api/verifyphone";
    protected const string CheckUsernamePath = "/api/checkusername";
    protected const string RegisterPath = "/api/registeruser";

    private readonly FaultServer _server = new();

    internal SignInScreens()
    {
        // The task is never completed, so the request stays open for the whole test. The handler
        // is set before the client is created, so that not even its first request can find the
        // path unanswered.
        _server.On("/api/getoptions", _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        Client = new GameClient(_server.BaseAddress);
    }

    internal GameClient Client { get; }

    internal FaultServer Server => _server;

    /// <summary>What the player sees, found by name (see <see cref="SceneQueries"/>).</summary>
    protected T Find<T>(string names) where T : class => Client.Host.Scene.Find<T>(names);

    protected Node Named(string names) => Client.Host.Scene.Named(names);

    /// <summary>
    /// Setting the state alone is not enough for the tests: they look at the screen only after two
    /// frames have run on it. Those frames also use up game time, which the countdown tests have to
    /// allow for.
    /// </summary>
    protected void Open(GameState state)
    {
        Client.Game.SetGameState(state);
        Client.Step(2);
    }

    /// <summary>The fields of the last request to <paramref name="path"/>, decoded.</summary>
    protected Dictionary<string, string> LastForm(string path) =>
        Server.Received.Last(r => r.Path == path).BodyText.Split('&')
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(p => Uri.UnescapeDataString(p[0].Replace('+', ' ')), p => Uri.UnescapeDataString(p[1].Replace('+', ' ')));

    /// <summary>
    /// The client goes first, while the server it talks to is still there.
    /// </summary>
    public void Dispose()
    {
        Client.Dispose();
        _server.Dispose();
    }
}

public sealed class WelcomeScreenTests : SignInScreens
{
    [Fact]
    public void TheButtonIsAsFarFromTheCardsAsTheCardsAreFromEachOther()
    {
        Open(GameState.StartMenu);
        Client.Host.Advance(1);
        Rect Of(string name) => Client.Host.Scene.FindNode("Screens/StartMenu/Content/" + name)!.WorldRect;

        var cards = new[] { Of("Features/Feature0"), Of("Features/Feature1"), Of("Features/Feature2") };
        // Y grows downwards, so the gap is the top of the lower card minus the bottom of the upper
        // one.
        var gap = cards[1].Y - cards[0].Bottom;

        // Without this, cards that touch or overlap by equal amounts would pass the two
        // comparisons below, which allow for rounding by comparing to three decimals.
        Assert.True(gap > 0);
        Assert.Equal(gap, cards[2].Y - cards[1].Bottom, 3);
        Assert.Equal(gap, Of("LoginRegisterButton").Y - cards[2].Bottom, 3);
    }
}

public sealed class SignInPhoneNumberTests : SignInScreens
{
    private PhoneNumberMenu Menu => Client.Screen<PhoneNumberMenu>();

    private InputField PhoneNumberField => Find<InputField>("PhoneNumberMenu/PhoneNumber");

    private Button SubmitButton => Find<Button>("PhoneNumberMenu/SubmitButton");

    // The red ring round the field and the line under it.
    private Node[] ErrorObjects => [Named("PhoneNumberMenu/ErrorRing"), Named("PhoneNumberMenu/ErrorLine")];

    /// <summary>
    /// True only when the ring and the line are both active. False therefore does not prove that
    /// both are hidden, which is why the test that empties the field checks each of them.
    /// </summary>
    private bool ErrorsShown => ErrorObjects.All(o => o.ActiveSelf);

    /// <summary>
    /// The rows cover a missing leading zero, a wrong second digit, one digit too many, a letter in
    /// last place, Persian digits and empty text. The Persian row has the right length and the
    /// right digits, so only the ASCII rule can turn it down.
    /// </summary>
    public static TheoryData<string, bool> Numbers => new()
    {
        { "09121234567", true },
        { "09900000000", true },
        { "9121234567", false },
        { "08121234567", false },
        { "091212345678", false },
        { "0912123456a", false },
        { "۰۹۱۲۱۲۳۴۵۶۷", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void APhoneNumberIsZeroNineAndNineAsciiDigits(string number, bool valid) =>
        Assert.Equal(valid, PhoneNumberMenu.ValidatePhoneNumber(number));

    /// <summary>
    /// Eleven characters count as complete. "9121234567" has ten, so its error waits until editing
    /// ends, while "08121234567" has eleven and is marked at once. The twelve-digit row ends up
    /// valid although ValidatePhoneNumber refuses twelve digits, which holds only because the field
    /// keeps the first eleven, "09121234567".
    /// </summary>
    public static TheoryData<string, bool, bool, bool, bool> Typing => new()
    {
        // typed, errors while typing, submit usable while typing, errors after editing ends, submit usable after
        { "09121234567", false, true, false, true },
        { "9121234567", false, true, true, false },
        { "0912", false, true, true, false },
        { "08121234567", true, false, true, false },
        { "۰۹۱۲۱۲۳۴۵۶۷", true, false, true, false },
        { "091212345678", false, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void ErrorsShowOnceTheNumberIsCompleteOrEditingEnds(string typed, bool errorsTyping, bool usableTyping,
        bool errorsAfter, bool usableAfter)
    {
        Open(GameState.PhoneNumberMenu);

        Client.Type(PhoneNumberField, typed);
        Assert.Equal((errorsTyping, usableTyping), (ErrorsShown, SubmitButton.Interactable));

        Client.TapAway();
        // If the field still had the focus, the next comparison would measure the typing state a
        // second time.
        Assert.False(PhoneNumberField.IsFocused);
        Assert.Equal((errorsAfter, usableAfter), (ErrorsShown, SubmitButton.Interactable));
    }

    [Fact]
    public void APastedNumberIsCheckedLikeATypedOne()
    {
        Open(GameState.PhoneNumberMenu);
        // The space and the dash have to be dropped on the way in. What is left is eleven digits
        // with a wrong second one, so the error shows without leaving the field.
        Client.Host.Clipboard.SetText("0812 123-4567");

        Client.Tap(PhoneNumberField);
        Client.Host.PressChord(Key.LeftControl, Key.V);
        Client.Step(2);

        Assert.Equal("08121234567", PhoneNumberField.Text);
        Assert.True(ErrorsShown);
        Assert.False(SubmitButton.Interactable);
    }

    [Fact]
    public void EmptyingTheFieldHidesTheErrorsButKeepsTheButtonAsItWas()
    {
        Open(GameState.PhoneNumberMenu);
        // A complete but invalid number first brings up the errors and locks the button, so that
        // there is something to hide and something to keep.
        Client.Type(PhoneNumberField, "08121234567");

        PhoneNumberField.Text = "";
        Client.TapAway();

        // Empty text fails ValidatePhoneNumber, yet it is not marked as an error; the button stays
        // locked from the number before.
        Assert.DoesNotContain(ErrorObjects, o => o.ActiveSelf);
        Assert.False(SubmitButton.Interactable);
    }

    [Fact]
    public void AnInvalidNumberIsNotSent()
    {
        Open(GameState.PhoneNumberMenu);
        // Nine digits are too few to count as complete, so the button is not yet locked by typing.
        // Both ways of submitting, the handler and the Enter key, must therefore check the number
        // themselves.
        Client.Type(PhoneNumberField, "912123456");

        Menu.OnSubmitButton();
        Client.Host.PressKey(Key.Enter);
        // Thirty frames give a request sent by mistake time to reach the server before the count
        // is read.
        Client.Step(30);

        Assert.Equal(0, Server.CountOf(CheckPhonePath));
        Assert.False(Client.LoadingOverlayShown);
    }

    [Fact]
    public void AnAcceptedNumberOpensTheCodeScreenAndIsRemembered()
    {
        Server.On(CheckPhonePath, FaultReply.Json("""{"result_code":0,"result_message":"","token":"sign-up-1"}"""));
        Open(GameState.PhoneNumberMenu);

        Client.Type(PhoneNumberField, "09125550001");
        Client.Host.PressKey(Key.Enter);
        // One frame is enough to start the request. The overlay and the locked button are checked
        // here, before the wait below lets the answer in.
        Client.Step();
        Assert.True(Client.LoadingOverlayShown);
        Assert.False(SubmitButton.Interactable);
        Client.StepUntil(() => Client.State == GameState.VerificationNumberMenu);

        // The number goes to the server and stays in the static PhoneNumber, and the token from
        // the reply is kept in the model. The code screen needs the last two for its own requests.
        Assert.Equal("09125550001", LastForm(CheckPhonePath)["phone_number"]);
        Assert.Equal("09125550001", PhoneNumberMenu.PhoneNumber);
        Assert.Equal("sign-up-1", CheckPhoneNumberModel.Get()!.token);
        Assert.False(Client.LoadingOverlayShown);
    }

    /// <summary>
    /// "drop" and "500" are keywords that the test turns into a broken connection and an HTTP
    /// error; other text is sent as the JSON body. A refusal by result code gets the general
    /// failure text, not the server's own message.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { """{"result_code":1,"result_message":"bad number"}""", Texts.OperationFailed },
        { "drop", Texts.NetworkError },
        { "500", Texts.NetworkError },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedOrFailedRequestShowsItsPopupAndGivesTheFormBack(string answer, string popup)
    {
        Server.On(CheckPhonePath, answer switch
        {
            "drop" => FaultReply.Drop,
            "500" => FaultReply.Error(500),
            _ => FaultReply.Json(answer),
        });
        Open(GameState.PhoneNumberMenu);

        Client.Type(PhoneNumberField, "09125550002");
        Client.Tap(SubmitButton);
        Client.StepUntil(() => Client.PopupText.Length > 0);

        Assert.Equal(popup, Client.PopupText);
        Assert.Equal(GameState.PhoneNumberMenu, Client.State);
        // The number is still in the field, so the player can send it again without typing.
        Assert.True(SubmitButton.Interactable);
        Assert.False(Client.LoadingOverlayShown);
    }

    [Fact]
    public void LeavingWhileTheAnswerIsOutstandingTakesTheOverlayAway()
    {
        // This answer never comes, so only leaving the screen can take the overlay down.
        Server.On(CheckPhonePath, _ => new TaskCompletionSource<FaultReply>(TaskCreationOptions.RunContinuationsAsynchronously).Task);
        Open(GameState.PhoneNumberMenu);
        Client.Type(PhoneNumberField, "09125550003");
        Client.Tap(SubmitButton);
        // Waiting for the server's count makes sure the request is really under way when Escape is
        // pressed.
        Client.StepUntil(() => Server.CountOf(CheckPhonePath) == 1);
        Assert.True(Client.LoadingOverlayShown);

        Client.Host.PressKey(Key.Escape);
        Client.Step(2);

        Assert.Equal(GameState.StartMenu, Client.State);
        Assert.False(Client.LoadingOverlayShown);
    }
}

public sealed class SignInCodeTests : SignInScreens
{
    private const string Phone = "09125550010";

    private InputField CodeInput => Find<InputField>("VerificationNumberMenu/CodeInput");

    private Button SubmitButton => Find<Button>("VerificationNumberMenu/SubmitButton");

    private Button ResendButton => Find<Button>("VerificationNumberMenu/ResendButton");

    /// <summary>
    /// The button and its text are found under the same name; the type argument tells which of the
    /// two is returned.
    /// </summary>
    private Label ResendText => Find<Label>("VerificationNumberMenu/ResendButton");

    private Label PhoneNumberText => Find<Label>("VerificationNumberMenu/PhoneNumber");

    /// <summary>
    /// Leaves behind what an accepted number on the phone screen would, and replaces values that an
    /// earlier test may have left in the static members. The base constructor has already created
    /// the client by now.
    /// </summary>
    public SignInCodeTests()
    {
        PhoneNumberMenu.PhoneNumber = Phone;
        CheckPhoneNumberModel.Set(new CheckPhoneNumberModel { token = "sign-up-7" });
    }

    [Fact]
    public void TheResendButtonWaitsThirtySecondsCountingDownEachSecond()
    {
        // Taken before Open, because the two frames stepped there already count towards the thirty
        // seconds.
        var entered = Client.Host.Time.TotalTime;
        Open(GameState.VerificationNumberMenu);
        Assert.Equal(Phone, PhoneNumberText.Text);

        var shown = new List<string> { ResendText.Text };
        var usableAt = -1.0;
        // The limit of 32 seconds ends the loop if the button never becomes usable; usableAt then
        // stays at -1 and fails the range check.
        while (usableAt < 0 && Client.Host.Time.TotalTime - entered < 32)
        {
            Client.Step();
            // Only changes are recorded, so the list holds each text once, in the order shown,
            // however many frames it stayed.
            if (shown[^1] != ResendText.Text)
                shown.Add(ResendText.Text);
            if (ResendButton.Interactable)
                usableAt = Client.Host.Time.TotalTime - entered;
        }

        // Thirty texts from 30 down to 1, then the invitation. A zero is not part of the sequence,
        // so showing one would fail the comparison.
        var countdown = Enumerable.Range(1, 30).Reverse().Select(n => $"ارسال مجدد کد فعال سازی {n} ثانیه");
        Assert.Equal([.. countdown, VerificationNumberMenu.ResendInvitationText], shown);
        // The lower bound leaves room for rounding in the summed frame times, the upper one for
        // the frame in which the wait runs out.
        Assert.InRange(usableAt, 29.999, 30.05);
    }

    [Fact]
    public void AResendAsksForANewCodeAndStartsTheWaitAgain()
    {
        Server.On(CheckPhonePath, FaultReply.Json("""{"result_code":0,"result_message":"","token":"sign-up-8"}"""));
        Open(GameState.VerificationNumberMenu);
        // Just past the thirty seconds, so that the button can be tapped.
        Client.Host.Advance(30.1);
        // Half a code is left in the field to show that a resend empties it.
        Client.Type(CodeInput, "12");

        var resentAt = Client.Host.Time.TotalTime;
        Client.Tap(ResendButton);
        // Checked before the answer is waited for: the tap itself locks the button and clears the
        // code.
        Assert.False(ResendButton.Interactable);
        Assert.Equal("", CodeInput.Text);
        Client.StepUntilWithoutTime(() => CheckPhoneNumberModel.Get()!.token == "sign-up-8");
        Assert.Equal(Phone, LastForm(CheckPhonePath)["phone_number"]);

        // Takes off the time already spent since the tap. If 0.1 seconds have passed, this
        // advances 29.7 and lands at 29.8, just before the wait ends; the next 0.3 reach 30.1,
        // just after it.
        Client.Host.Advance(29.8 - (Client.Host.Time.TotalTime - resentAt));
        Assert.False(ResendButton.Interactable);
        Client.Host.Advance(0.3);
        Assert.True(ResendButton.Interactable);
        Assert.Equal("", Client.PopupText);
    }

    [Fact]
    public void ComingBackToTheScreenRestartsTheCountdown()
    {
        Open(GameState.VerificationNumberMenu);
        Client.Host.Advance(31);
        Assert.True(ResendButton.Interactable);

        // Leaves by the edit button on the card, as a player would to correct the number.
        Client.Tap(Client.Host.Scene.FindNode("Screens/VerificationNumberMenu/Content/Card/NumberRow/EditNumberButton")!);
        Assert.Equal(GameState.PhoneNumberMenu, Client.State);
        Open(GameState.VerificationNumberMenu);

        // The first wait had run out after 31 seconds, so a countdown that merely went on would
        // leave the button usable here.
        Assert.False(ResendButton.Interactable);
        Assert.Equal("ارسال مجدد کد فعال سازی 30 ثانیه", ResendText.Text);
    }

    /// <summary>
    /// Persian digits count here, unlike in the phone number. Six typed digits still give a usable
    /// button because the field keeps no more than CodeLength of them.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("123", false)]
    [InlineData("1234", true)]
    [InlineData("۱۲۳۴", true)]
    [InlineData("123456", true)]
    public void TheCodeCanBeSentExactlyWhenItHasFourCharacters(string typed, bool usable)
    {
        Open(GameState.VerificationNumberMenu);

        Client.Type(CodeInput, typed);

        Assert.Equal(usable, SubmitButton.Interactable);
        Assert.True(CodeInput.Text.Length <= VerificationNumberMenu.CodeLength);
    }

    /// <summary>
    /// Result code 5 has a text of its own for a wrong code; code 4 gets the general failure text
    /// and a lost connection the network one.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { """{"result_code":5,"result_message":"wrong code"}""", VerificationNumberMenu.WrongCodeText },
        { """{"result_code":4,"result_message":"expired"}""", Texts.OperationFailed },
        { "drop", Texts.NetworkError },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedCodeShowsItsPopupAndKeepsThePlayerHere(string answer, string popup)
    {
        Server.On(VerifyPath, answer == "drop" ? FaultReply.Drop : FaultReply.Json(answer));
        Open(GameState.VerificationNumberMenu);

        Client.Type(CodeInput, "4821");
        Client.Tap(SubmitButton);
        Client.StepUntil(() => Client.PopupText.Length > 0);

        Assert.Equal(popup, Client.PopupText);
        Assert.Equal(GameState.VerificationNumberMenu, Client.State);
        // A wrong code is emptied, so there is nothing to send again; after any other refusal the same code can be.
        Assert.Equal(popup != VerificationNumberMenu.WrongCodeText, SubmitButton.Interactable);
        Assert.False(Client.LoadingOverlayShown);
        // Nothing may be stored for a refused code, or the client would hold an account that was
        // not confirmed.
        Assert.False(Client.Host.Preferences.HasKey(GameManager.UserIdKey));
    }

    [Fact]
    public void AWrongCodeEmptiesTheBoxesAndGivesTheFirstOneTheKeyboard()
    {
        Server.On(VerifyPath, FaultReply.Json("""{"result_code":5,"result_message":"wrong code"}"""));
        Open(GameState.VerificationNumberMenu);
        // The boxes draw the digits with labels of their own, apart from the input field's text,
        // so both are checked for being emptied.
        var firstDigit = Client.Host.Scene.FindNode("Screens/VerificationNumberMenu/Content/Card/Code/Box0/Digit")!.GetComponent<Label>()!;

        Client.Type(CodeInput, "4821");
        Client.Tap(SubmitButton);
        Client.StepUntil(() => Client.PopupText.Length > 0);
        Client.Step();

        Assert.Equal(("", true, false), (CodeInput.Text, CodeInput.IsFocused, SubmitButton.Interactable));
        Assert.Equal("", firstDigit.Text);
        // The next try is typed straight away, and Backspace works on it.
        Client.Host.TypeText("73");
        Client.Step();
        Client.Host.PressKey(Key.Backspace);
        Client.Step();
        // "73" less its last character leaves "7", in the field and in the first box alike.
        Assert.Equal("7", CodeInput.Text);
        Assert.Equal("7", firstDigit.Text);
    }

    [Fact]
    public void AnExistingAccountIsStoredAndTheScreenStays()
    {
        // A user id other than zero means that the number already has an account, here 42; the
        // test for a new number answers with id 0.
        Server.On(VerifyPath, FaultReply.Json("""{"result_code":0,"result_message":"","user":{"user_id":42,"suspended":false,"token":"account-42"}}"""));
        Open(GameState.VerificationNumberMenu);

        Client.Type(CodeInput, "4821");
        Client.Tap(SubmitButton);
        Client.StepUntil(() => Client.Host.Preferences.HasKey(GameManager.TokenKey));

        // The whole form is compared, so a missing, extra or renamed field fails. The token sent
        // is the sign-up token set in the constructor, while the one stored afterwards comes from
        // the reply.
        Assert.Equal(new Dictionary<string, string> { ["phone_number"] = Phone, ["token"] = "sign-up-7", ["verification_code"] = "4821" },
            LastForm(VerifyPath));
        Assert.Equal((42, "account-42"), (Client.Host.Preferences.GetInt(GameManager.UserIdKey), Client.Host.Preferences.GetString(GameManager.TokenKey)));
        // Ten more frames would bring out a late change of screen.
        Client.Step(10);
        Assert.Equal(GameState.VerificationNumberMenu, Client.State);
    }

    [Fact]
    public void ANewNumberGoesOnToRegistration()
    {
        // With id 0 and an empty token there is no account to store, so the player goes on to
        // choose a name.
        Server.On(VerifyPath, FaultReply.Json("""{"result_code":0,"result_message":"","user":{"user_id":0,"suspended":false,"token":""}}"""));
        Open(GameState.VerificationNumberMenu);

        Client.Type(CodeInput, "4821");
        Client.Tap(SubmitButton);
        Client.StepUntil(() => Client.State == GameState.LoginRegisterMenu);

        Assert.False(Client.Host.Preferences.HasKey(GameManager.UserIdKey));
    }
}

public sealed class SignInRegistrationTests : SignInScreens
{
    private LoginRegisterMenu Menu => Client.Screen<LoginRegisterMenu>();

    private InputField NicknameInput => Find<InputField>("LoginRegisterMenu/Nickname");

    private InputField UsernameInput => Find<InputField>("LoginRegisterMenu/Username");

    private Button SubmitButton => Find<Button>("LoginRegisterMenu/SubmitButton");

    // The marks at the end of the user-name box: a red cross (invalid or taken) and a green "free".
    private Node CrossImage => Named("LoginRegisterMenu/Username/Cross");

    private Node ValidImage => Named("LoginRegisterMenu/Username/Valid");

    private Label NoteText => Find<Label>("LoginRegisterMenu/Note");

    private Image ProfileImage => Find<Image>("LoginRegisterMenu/ProfileImage");

    /// <summary>
    /// Registration sends both values with the form, so they must be in place before a test submits
    /// it.
    /// </summary>
    public SignInRegistrationTests()
    {
        PhoneNumberMenu.PhoneNumber = "09125550020";
        CheckPhoneNumberModel.Set(new CheckPhoneNumberModel { token = "sign-up-9" });
    }

    /// <summary>
    /// The rows sit on both sides of each limit: two and three characters, sixteen ("a" to "p") and
    /// seventeen ("a" to "q"). Persian letters are refused even though Persian digits pass.
    /// </summary>
    public static TheoryData<string, bool> UserNames => new()
    {
        { "abc", true },
        { "ab", false },
        { "Sara_1-x", true },
        { "abcdefghijklmnop", true },
        { "abcdefghijklmnopq", false },
        { "abcd!", false },
        { "ab cd", false },
        { "سارا", false },
        // The digit class of regular expressions takes Persian digits too.
        { "ab۱۲", true },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(UserNames))]
    public void AUserNameIsThreeToSixteenEnglishLettersDigitsDashesOrUnderscores(string username, bool valid) =>
        Assert.Equal(valid, LoginRegisterMenu.ValidateUsername(username));

    /// <summary>
    /// An emoji takes two UTF-16 units, so "ab😀" has a length of 4. It is marked as invalid because
    /// only "ab" is counted, while "abc😀" passes as "abc". Neither brings up the letters hint,
    /// which "abcd!" does; four emoji leave nothing and count as too short.
    /// </summary>
    public static TheoryData<string, bool, string> Hints => new()
    {
        // typed, cross shown, hint
        { "ab", true, LoginRegisterMenu.NameHintText },
        { "abc", false, LoginRegisterMenu.NameHintText },
        { "abcd!", true, LoginRegisterMenu.UsernameLettersText },
        { "ab😀", true, LoginRegisterMenu.NameHintText },
        { "abc😀", false, LoginRegisterMenu.NameHintText },
        { "😀😀😀😀", true, LoginRegisterMenu.NameHintText },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void TheUserNameIsCheckedAsItIsTypedWithCharactersBeyondTheBasicPlaneLeftOut(string typed, bool cross, string hint)
    {
        Open(GameState.LoginRegisterMenu);
        // Both colours are noted before typing, so the test can tell a change without knowing the
        // colours themselves.
        var initialHint = NoteText.Color;
        var initialName = UsernameInput.TextLabel!.Color;

        Client.Type(UsernameInput, typed);

        Assert.Equal((cross, !cross), (CrossImage.ActiveSelf, SubmitButton.Interactable));
        // The green mark needs the server's answer, and the server is asked only when editing
        // ends.
        Assert.False(ValidImage.ActiveSelf);
        Assert.Equal(hint, NoteText.Text);
        // A name that is too short colours the name but not the note; only the letters hint
        // changes the note's colour.
        Assert.Equal(hint == LoginRegisterMenu.UsernameLettersText, NoteText.Color != initialHint);
        Assert.Equal(cross, UsernameInput.TextLabel!.Color != initialName);
    }

    [Fact]
    public void TheNicknameTakesPersianTypingAndPaste()
    {
        Open(GameState.LoginRegisterMenu);
        // The pasted text begins with a zero-width non-joiner, which Persian spelling uses and
        // which must not be filtered out.
        Client.Host.Clipboard.SetText("\u200cجان");

        Client.Type(NicknameInput, "سارا");
        Client.Host.PressChord(Key.LeftControl, Key.V);
        Client.Step(2);

        Assert.Equal("سارا\u200cجان", NicknameInput.Text);
    }

    [Fact]
    public void TheUserNameFieldTakesNoMoreThanSixteenCharactersTypedOrPasted()
    {
        Open(GameState.LoginRegisterMenu);

        Client.Type(UsernameInput, "abcdefghijklmnopq");
        Assert.Equal("abcdefghijklmnop", UsernameInput.Text);
        // Cut to sixteen characters the name is valid, so no cross appears for the seventeenth.
        Assert.False(CrossImage.ActiveSelf);

        UsernameInput.Text = "";
        Client.Host.Clipboard.SetText("sara_1_sara_2_sara_3");
        // The paste goes to the field that still has the focus from the typing above. Twenty
        // characters are cut to the first sixteen.
        Client.Host.PressChord(Key.LeftControl, Key.V);
        Client.Step(2);
        Assert.Equal("sara_1_sara_2_sa", UsernameInput.Text);
        Assert.True(SubmitButton.Interactable);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void EndingTheUserNameAsksTheServerAndMarksTheAnswerATakenOneInWords(string available, bool free)
    {
        // With two dollar signs only double braces are filled in, so the single ones stay part of
        // the JSON. The value goes in unquoted, as a JSON boolean.
        Server.On(CheckUsernamePath, FaultReply.Json($$"""{"result_code":0,"result_message":"","username_availability":{{available}}}"""));
        Open(GameState.LoginRegisterMenu);
        var initialHint = NoteText.Color;

        Client.Type(UsernameInput, "sara😀_1");
        Client.TapAway();
        // Waits for either mark, so a wrong answer fails the comparison below instead of running
        // out the wait.
        Client.StepUntil(() => ValidImage.ActiveSelf || CrossImage.ActiveSelf);

        // The check is sent without the emoji, unlike the registration request, which carries the
        // name as typed.
        Assert.Equal("sara_1", LastForm(CheckUsernamePath)["username"]);
        Assert.Equal((free, !free), (ValidImage.ActiveSelf, CrossImage.ActiveSelf));
        // A taken name is only pointed out; it does not lock the button.
        Assert.True(SubmitButton.Interactable);
        Assert.Equal(free ? LoginRegisterMenu.NameHintText : LoginRegisterMenu.UsernameTakenText, NoteText.Text);
        Assert.Equal(free, NoteText.Color == initialHint);

        // Typing on puts the hint back.
        Client.Type(UsernameInput, "x");
        Assert.Equal((LoginRegisterMenu.NameHintText, initialHint), (NoteText.Text, NoteText.Color));
    }

    [Theory]
    [InlineData("Avatar", 0.5f)]
    [InlineData("Avatar/Choose", 0.5f)]
    // The lower part of the label hangs below the disc.
    [InlineData("Avatar/Choose", 0.85f)]
    public void TheAvatarAndTheChoosePhotoLabelUnderItBothOpenThePicker(string path, float down)
    {
        Open(GameState.LoginRegisterMenu);
        var rect = Client.Host.Scene.FindNode("Screens/LoginRegisterMenu/Content/" + path)!.WorldRect;

        // down is a share of the height from the top: for a node at y 100 that is 40 high, 0.85
        // gives y 134. Clicking a point instead of the node lets whatever lies there take the
        // click.
        Client.Host.Click(new System.Numerics.Vector2(rect.Center.X, rect.Y + rect.Height * down));
        Client.Step();

        Assert.Equal(LoginRegisterMenu.DropPictureText, Client.PopupText);
    }

    [Fact]
    public void AnInvalidUserNameIsNotAskedAbout()
    {
        Open(GameState.LoginRegisterMenu);

        Client.Type(UsernameInput, "ab");
        Client.TapAway();
        // A check sent by mistake would have time to arrive in these frames.
        Client.Step(30);

        Assert.Equal(0, Server.CountOf(CheckUsernamePath));
    }

    [Theory]
    [InlineData("""{"result_code":2,"result_message":"no"}""", Texts.OperationFailed)]
    [InlineData("drop", Texts.NetworkError)]
    public void AFailedUserNameCheckShowsItsPopup(string answer, string popup)
    {
        // An answer with a non-zero result code and a dropped connection both leave the name
        // unconfirmed, so neither may show the green mark.
        Server.On(CheckUsernamePath, answer == "drop" ? FaultReply.Drop : FaultReply.Json(answer));
        Open(GameState.LoginRegisterMenu);

        Client.Type(UsernameInput, "sara_1");
        Client.TapAway();
        Client.StepUntil(() => Client.PopupText.Length > 0);

        Assert.Equal(popup, Client.PopupText);
        Assert.False(ValidImage.ActiveSelf);
    }

    [Fact]
    public void RegistrationSendsTheUserNameAsTypedAndStoresTheAccount()
    {
        // Going from the user-name field to the button ends its editing, which can send a check of
        // its own, so that path needs an answer as well.
        Server.On(CheckUsernamePath, FaultReply.Json("""{"result_code":0,"result_message":"","username_availability":true}"""));
        Server.On(RegisterPath, FaultReply.Json("""{"result_code":0,"result_message":"","user":{"user_id":77,"suspended":false,"token":"account-77"}}"""));
        Open(GameState.LoginRegisterMenu);

        Client.Type(NicknameInput, "Sara جان");
        Client.Type(UsernameInput, "sara_1😀");
        Client.Tap(SubmitButton);
        Client.StepUntil(() => Client.Host.Preferences.HasKey(GameManager.TokenKey));

        // The emoji is left in the name here, although validation and the availability check pass
        // over it.
        Assert.Equal(new Dictionary<string, string>
        {
            ["phone_number"] = "09125550020",
            ["token"] = "sign-up-9",
            ["nickname"] = "Sara جان",
            ["username"] = "sara_1😀",
        }, LastForm(RegisterPath));
        Assert.Equal((77, "account-77"), (Client.Host.Preferences.GetInt(GameManager.UserIdKey), Client.Host.Preferences.GetString(GameManager.TokenKey)));
        // The lobby takes the overlay away once the connection has signed in.
        Assert.True(Client.LoadingOverlayShown);
    }

    [Theory]
    [InlineData("""{"result_code":6,"result_message":"taken"}""", Texts.OperationFailed)]
    [InlineData("drop", Texts.NetworkError)]
    public void AFailedRegistrationShowsItsPopupAndGivesTheFormBack(string answer, string popup)
    {
        // The name check succeeds, so the popup can come only from the registration itself.
        Server.On(CheckUsernamePath, FaultReply.Json("""{"result_code":0,"result_message":"","username_availability":true}"""));
        Server.On(RegisterPath, answer == "drop" ? FaultReply.Drop : FaultReply.Json(answer));
        Open(GameState.LoginRegisterMenu);
        Client.Type(NicknameInput, "سارا");
        Client.Type(UsernameInput, "sara_1");

        Client.Tap(SubmitButton);
        Client.StepUntil(() => Client.PopupText.Length > 0);

        Assert.Equal(popup, Client.PopupText);
        // After a failure the button and the form must be free again for another try, and no token
        // may have been stored.
        Assert.True(SubmitButton.Interactable);
        Assert.False(Client.LoadingOverlayShown);
        Assert.False(Client.Host.Preferences.HasKey(GameManager.TokenKey));
    }

    [Fact]
    public void APictureIsLoadedAsTheAvatarAndABrokenOneLeavesItAsItWas()
    {
        // Spaces in both the folder and the file name check that the path is used as it stands.
        var folder = Path.Combine(Client.Host.DataFolder, "my pictures");
        Directory.CreateDirectory(folder);
        var picture = Path.Combine(folder, "me and you.png");
        File.WriteAllBytes(picture, ImageCodec.EncodePng(new RgbaImage(64, 64)));
        var broken = Path.Combine(folder, "broken.png");
        File.WriteAllBytes(broken, [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        Open(GameState.LoginRegisterMenu);
        // The avatar image stays hidden until there is a picture to show.
        Assert.False(ProfileImage.Node.ActiveSelf);

        // Loads the file directly, without going through the picker, so the size of 64 by 64 is
        // kept.
        Menu.LoadImage(picture);
        var avatar = ProfileImage.Sprite!;
        Assert.True(ProfileImage.Node.ActiveSelf);
        Assert.Equal((64, 64), (avatar.Width, avatar.Height));

        Menu.LoadImage(broken);
        // The same sprite object must remain, not an equal one: a failed load may not replace or
        // clear it.
        Assert.Same(avatar, ProfileImage.Sprite);
        Assert.Contains(Client.Host.MemoryLog.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("broken.png"));

        // Coming back to the form keeps the chosen picture.
        Open(GameState.StartMenu);
        Open(GameState.LoginRegisterMenu);
        Assert.Same(avatar, ProfileImage.Sprite);
        Assert.True(ProfileImage.Node.ActiveSelf);
    }

    [Fact]
    public void APicturePickedForAnotherScreenIsNotTaken()
    {
        var picture = Path.Combine(Client.Host.DataFolder, "dropped.png");
        File.WriteAllBytes(picture, ImageCodec.EncodePng(new RgbaImage(30, 20)));
        // This is the picker of the client's own scene, the same one the registration form opens,
        // so its events reach the form even when another screen started the browse.
        var picker = Novira.Client.Platform.ImagePicker.For(Client.Host.Scene);

        Open(GameState.SettingsMenu);
        picker.BrowseImage(cropToSquare: true);
        Client.Host.DropFiles(picture);
        Client.Step(5);
        // The pick must have finished before the form is checked, or an unchanged avatar would
        // prove nothing.
        Client.StepUntil(() => !picker.IsBrowsing);
        Assert.False(ProfileImage.Node.ActiveSelf);

        Open(GameState.LoginRegisterMenu);
        // The same file is now picked from the form itself, which shows that the earlier pick was
        // passed over because of the screen and not because of the picture.
        Client.Tap(Client.Host.Scene.FindNode("Screens/LoginRegisterMenu/Content/Avatar")!);
        Assert.Equal(LoginRegisterMenu.DropPictureText, Client.PopupText);
        Client.Host.DropFiles(picture);
        Client.StepUntil(() => ProfileImage.Node.ActiveSelf);
        // The 30 by 20 picture arrives cropped to its shorter side.
        Assert.Equal(20, ProfileImage.Sprite!.Width);
    }
}
