using System.Collections;
using System.Globalization;
using Misc;
using Network;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Media;
using Novira.Engine.UI;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The conversation with one opponent: the lines as bubbles, the line being written, whether the opponent has
/// blocked the player, and the block button (blocking asks for a confirmation first, unblocking does not).
/// Lines the player writes are never read as markup: a label shows exactly what was typed.
/// </summary>
public sealed partial class ChatMenu : Singleton<ChatMenu>, IConversationScreen, IBlockStateScreen, IPresenceScreen
{
    public const string BlockedPrefix = "شما توسط ";
    public const string BlockedSuffix = " مسدود شدید";
    /// <summary>The longest line that can be written, in characters.</summary>
    public const int MaxLineLength = TextBounds.ChatLine;
    private const float LineAdvance = 48;
    private const int MaxGrowingLines = 5;

    private int _playerId;
    private long _unlimitedChatUntil;
    private int _opponentId;
    private bool _isBlocked;
    private bool _opponentBlockState;
    private bool _isChatEnabled;
    private Shell _shell;
    private PacketManager _packets = null!;
    private PreferencesStore _counters = null!;
    private GameManager? _subscribedTo;
    private readonly List<ChatBubble> _bubbles = [];
    // One picture per writer for the conversation shown; a new copy replaces it in every bubble at once.
    private readonly Dictionary<int, Sprite> _pictures = [];

    protected override void Awake()
    {
        _shell = RequireShell();
        _packets = Require<PacketManager>();
        _counters = ChatCounters.Of(Host);
        BuildView();
        inputField.Submitted += _ => OnSendButton();
        inputField.ValueChanged += OnChatInputValueChanged;
        _subscribedTo = _shell.Game;
        _subscribedTo.OnRefreshSelfInformation += OnRefreshSelfInformation;
        OnChatInputValueChanged("");
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo is not null)
            _subscribedTo.OnRefreshSelfInformation -= OnRefreshSelfInformation;
        base.OnDestroy();
    }

    protected override void OnEnable() => StartSequence(FocusInput());

    private void OnRefreshSelfInformation(SelfInformation self)
    {
        _playerId = self.PlayerId;
        _unlimitedChatUntil = self.UnlimitedChatUntil;
    }

    public int GetOpponentId() => _opponentId;

    /// <summary>Shows a conversation (the chat store's answer object; only read here).</summary>
    public void FillWithData(GetChatsAnswerMessage args)
    {
        _isChatEnabled = true;
        _opponentId = args.OpponentId;
        (_isBlocked, _opponentBlockState) = _playerId < _opponentId
            ? (args.PlayerOneBlocked, args.PlayerTwoBlocked)
            : (args.PlayerTwoBlocked, args.PlayerOneBlocked);

        foreach (var bubble in _bubbles)
            bubble.Node.Destroy();
        _bubbles.Clear();
        blockedPanelTransform.SetActive(false);
        emptyHint.SetActive(true);

        var nickname = _shell.Game.GetUserNickname(_opponentId);
        opponentNickname.Text = nickname;
        opponentProfileImage.Node.SetActive(_pictures.ContainsKey(_opponentId));
        RequestPicture(_opponentId);
        RequestPicture(_playerId);

        blockedText.Text = BlockedPrefix + nickname + BlockedSuffix;
        blockedPanelTransform.SetActive(_isBlocked);
        ShowBlockButton();
        if (_shell.Game.GetOnlinePlayers() is { } online)
            RefreshOnlineStatuses(online);
        else
            presenceRing.SetActive(false);

        if (args.Chats is { } lines)
        {
            _counters.SetInt(ChatCounters.SeenKey(_opponentId), ChatCounters.ShownLines(lines, _opponentId));
            foreach (var line in lines)
                AddBubble(line);
            StartSequence(ForceScrollDown());
        }
        _shell.Game.SetLoadingState(false);
    }

    /// <summary>A line of the opponent shown, while this screen is current. It stays unread until the next fill.</summary>
    public void OnNewMessageReceived(NetworkChat chat) => AddBubble(chat);

    public void BlockStateChanged(int opponentId, BlockState blockState)
    {
        if (opponentId != _opponentId)
            return;
        _isBlocked = blockState == BlockState.Blocked;
        blockedPanelTransform.SetActive(_isBlocked);
        StartSequence(ForceScrollDown());
    }

    /// <summary>The presence dot: online when the list holds the opponent; none for a match still without one.</summary>
    public void RefreshOnlineStatuses(int[] onlinePlayers)
    {
        presenceRing.SetActive(_opponentId != 0);
        opponentOnlineStatus.Color = Array.IndexOf(onlinePlayers, _opponentId) >= 0 ? OnlineColor : OfflineColor;
    }

    public void OnSendButton()
    {
        var text = inputField.Text;
        if (!_isChatEnabled || string.IsNullOrWhiteSpace(text))
        {
            inputField.Text = "";
            return;
        }
        // Without the option the game charges nothing for chatting; an unreadable one stops the line.
        if (GetOptionsModel.Get()?.Find(OptionKeys.OneDayChatCoinsNeeded) is { } option)
        {
            if (!int.TryParse(option.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var price))
            {
                _shell.Popups.DisplayPopup(Texts.WebServiceError);
                return;
            }
            if (price != 0 && (_unlimitedChatUntil == 0 || Host.Clock.UnixSeconds > _unlimitedChatUntil))
            {
                _shell.Game.SetGameState(GameState.UnlimitedChatMenu);
                return;
            }
        }
        _packets.SendChatMessage(_opponentId, text);
        AddBubble(new NetworkChat { UserId = _playerId, Message = text, Time = Host.Clock.UtcNow, SentWhenBlocked = false });
        inputField.Text = "";
        StartSequence(ForceScrollDown());
        _shell.Audio.PlaySound(Sound.Button);
    }

    /// <summary>The input grows upwards with its lines (up to a few), and the send mark lights up when there is text.</summary>
    public void OnChatInputValueChanged(string value)
    {
        var lines = Math.Clamp(inputField.LineCount, 1, MaxGrowingLines);
        var grow = lines == 1 ? 4f : (lines - 1) * LineAdvance;
        inputPanelTransform.Size = inputPanelTransform.Size with { Y = InputPanelHeight + grow };
        conversationTransform.Margin = conversationTransform.Margin with { Bottom = InputPanelHeight + grow };
        var ready = !string.IsNullOrWhiteSpace(value);
        sendIconImage.Color = ready ? Theme.Accent : Theme.Disabled;
    }

    public void OnBlockButton()
    {
        if (_opponentBlockState)
        {
            _packets.SendSetOpponentBlockStateMessage(_opponentId, BlockState.None);
            _opponentBlockState = false;
            ShowBlockButton();
        }
        else
        {
            _shell.Game.SetGameState(GameState.BlockChatMenu);
            _shell.Game.Screen<BlockChatMenu>(GameState.BlockChatMenu)?.FillData(_opponentId);
        }
        _shell.Audio.PlaySound(Sound.Button);
    }

    public void OnHomeButton()
    {
        _shell.Game.SetGameState(GameState.MainMenu);
        _shell.Audio.PlaySound(Sound.Button);
    }

    /// <summary>The confirmation screen blocked the opponent.</summary>
    internal void OpponentBlocked()
    {
        _opponentBlockState = true;
        ShowBlockButton();
    }

    private void AddBubble(NetworkChat chat)
    {
        var isSelf = chat.UserId == _playerId;
        if (!isSelf && chat.SentWhenBlocked)
            return;
        var bubble = (isSelf ? selfBubbleTemplate : opponentBubbleTemplate).Clone(chatsContenTransform).GetComponent<ChatBubble>()!;
        bubble.Node.SetActive(true);
        blockedPanelTransform.SetAsLastSibling();
        bubble.CalculateSizes(chat, _playerId, _opponentId, isSelf);
        bubble.Picture = _pictures.GetValueOrDefault(chat.UserId);
        _bubbles.Add(bubble);
        emptyHint.SetActive(false);
    }

    private IEnumerator ForceScrollDown()
    {
        yield return Wait.EndOfFrame;
        contentLayout.Arrange();
        scrollRect.ScrollToBottom();
    }

    private IEnumerator FocusInput()
    {
        yield return null;
        inputField.Focus();
    }

    /// <summary>Asks for a writer's picture; each copy that arrives (the cached one, then the fresh one) is shown at once.</summary>
    private void RequestPicture(int userId)
    {
        if (userId == 0)
            return;
        StartSequence(WebRequestManager.SendGetProfilePictureRequest(userId, bytes => OnPicture(userId, bytes)));
    }

    private void OnPicture(int userId, byte[]? bytes)
    {
        if (bytes is null || !ImageCodec.TryDecode(bytes, out var image))
            return;
        var picture = AccountViews.Disc(image!, "user_" + userId.ToString(CultureInfo.InvariantCulture));
        var previous = _pictures.GetValueOrDefault(userId);
        _pictures[userId] = picture;
        foreach (var bubble in _bubbles)
        {
            if (bubble.WriterId == userId)
                bubble.Picture = picture;
        }
        if (userId == _opponentId)
        {
            opponentProfileImage.Sprite = picture;
            opponentProfileImage.Node.SetActive(true);
        }
        previous?.Dispose();
    }

    private void ShowBlockButton() => blockButtonText.Text = _opponentBlockState ? UnblockText : BlockText;
}
