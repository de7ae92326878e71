using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Misc;
using Novira.Engine;
using Novira.Engine.UI;
using Novira.Shared.Network;

namespace Network;

/// <summary>
/// Owns the one connection to the game server: creates the transport client and the packet processor, hands
/// them to <see cref="PacketManager"/>, pumps the transport's events every frame and runs the connection loop.
/// The loading screen enables this component once the version check has passed; the start-up runs then.
/// Lives on an always-active node, so the loop keeps running whatever screen is shown.
/// </summary>
public sealed class NetworkManager : Singleton<NetworkManager>, INetEventListener, IConnectionSteps
{
    public const string CheckingInformationText = "در حال بررسی اطلاعات";

    private Label? _infoText;
    private NetManager? _netClient;
    private PacketManager _packetManager = null!;
    private GameManager _game = null!;
    private PacketProcessor _netPacketProcessor = null!;
    // Our own record of the server peer: the transport's FirstPeer lingers while connecting and after a loss.
    private NetPeer? _serverPeer;
    private bool _connected;
    private bool _authenticated;

    /// <summary>The loading screen's status line, which the sign-in step updates.</summary>
    public Label? InfoText
    {
        get => _infoText;
        set => _infoText = value;
    }

    /// <summary>The server peer while connected, else null.</summary>
    internal NetPeer? ServerPeer => _serverPeer;

    internal NetManager? NetClient => _netClient;

    bool IConnectionSteps.Connected => _connected;

    bool IConnectionSteps.Authenticated => _authenticated;

    /// <summary>Raised each time the game server accepts the stored credentials: at start and after every reconnection.</summary>
    public event Action? SignedIn;

    protected override void Awake()
    {
        _packetManager = GetComponent<PacketManager>()
            ?? throw new InvalidOperationException("NetworkManager needs a PacketManager on the same node.");
        _game = Require<GameManager>();
    }

    protected override void Start()
    {
        NetDebug.Logger ??= new TransportLog(Log);
        _netClient = new NetManager(this);
        _netPacketProcessor = new PacketProcessor();
        _netPacketProcessor.HandlerFailed += e => Log.Exception(e, "[CLIENT] Message handler");
        _netClient.Start();
        _packetManager.Initialize(this, _netClient, _netPacketProcessor);
        StartSequence(CheckConnection());
    }

    protected override void Update() => _netClient?.PollEvents();

    protected override void OnDestroy()
    {
        _netClient?.Stop();
        base.OnDestroy();
    }

    /// <summary>
    /// Records the server's sign-in answer, or a logout (the settings screen's exit button passes false): a
    /// refusal forgets the stored credentials and goes back to the start screen.
    /// </summary>
    public void SetAuthenticationStatus(bool status)
    {
        if (!status)
        {
            _game.ForgetCredentials();
            _game.SetGameState(GameState.StartMenu);
            _packetManager.FirstTime = true;
        }
        else
        {
            _game.ConfirmCredentials();
        }
        _authenticated = status;
        if (status)
            SignedIn?.Invoke();
    }

    private System.Collections.IEnumerator CheckConnection() => ConnectionLoop.Run(this);

    void IConnectionSteps.Connect()
    {
        var settings = _game.Settings;
        if (_netClient is null || settings.ServerAddress.Length == 0)
            return;
        _netClient.Connect(settings.ServerAddress, settings.ServerPort, settings.ConnectionKey);
    }

    bool IConnectionSteps.SignIn()
    {
        if (!_game.IsAuthenticated(out var data))
            return false;
        _packetManager.SendAuthenticateMessage(data.UserId, data.Token, _game.Push.SubscriptionId);
        _infoText?.Text = CheckingInformationText;
        return true;
    }

    void IConnectionSteps.RequestSelfInformation() => _packetManager.SendGetSelfInformationMessage();

    public void OnPeerConnected(NetPeer peer)
    {
        Log.Info("[CLIENT] Connected to the server.");
        _serverPeer = peer;
        _connected = true;
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        Log.Info("[CLIENT] Disconnected from the server.");
        _serverPeer = null;
        _connected = false;
        _authenticated = false;
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            var result = _netPacketProcessor.ReadAllPackets(reader);
            if (result != PayloadReadResult.Complete)
                Log.Debug($"[CLIENT] Dropped the rest of a payload ({result}).");
        }
        finally
        {
            reader.Recycle();
        }
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log.Info("[CLIENT] Network error occured.");

    public void OnConnectionRequest(ConnectionRequest request) => Log.Info("[CLIENT] Connection request ??");

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    /// <summary>The transport's own diagnostics: warnings and errors reach the game log, the rest is dropped.</summary>
    private sealed class TransportLog(Log log) : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args)
        {
            if (level is NetLogLevel.Warning or NetLogLevel.Error)
                log.Warning("[CLIENT] Transport: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args));
        }
    }
}
