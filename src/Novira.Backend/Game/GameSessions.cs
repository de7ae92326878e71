using LiteNetLib;

namespace Novira.Backend.Game;

/// <summary>The signed-in player a handled message came from, and its connection for the answer.</summary>
public readonly record struct Sender(NetPeer Peer, int AccountId);

/// <summary>
/// Which account is signed in on which connection, both ways. The core reads it to hand each message its
/// sender; the sign-in part changes it.
/// </summary>
public sealed class GameSessions
{
    private readonly Dictionary<NetPeer, int> _accountOfPeer = new();
    private readonly Dictionary<int, NetPeer> _peerOfAccount = new();

    public int? AccountOf(NetPeer peer) => _accountOfPeer.TryGetValue(peer, out var id) ? id : null;

    public NetPeer? PeerOf(int accountId) => _peerOfAccount.GetValueOrDefault(accountId);

    public bool IsSignedIn(int accountId) => _peerOfAccount.ContainsKey(accountId);

    public IEnumerable<int> SignedInAccounts() => _peerOfAccount.Keys;

    /// <summary>The account is now signed in on this connection (its earlier connection, if any, no longer counts).</summary>
    public void Bind(NetPeer peer, int accountId)
    {
        _peerOfAccount[accountId] = peer;
        _accountOfPeer[peer] = accountId;
    }

    /// <summary>The connection no longer speaks for its account; the account keeps any newer connection.</summary>
    public void Forget(NetPeer peer) => _accountOfPeer.Remove(peer);

    /// <summary>Signs the connection's account out; null when the connection was not signed in.</summary>
    public int? SignOut(NetPeer peer)
    {
        if (!_accountOfPeer.Remove(peer, out var accountId)) return null;
        _peerOfAccount.Remove(accountId);
        return accountId;
    }
}
