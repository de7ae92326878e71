using Menus;
using Novira.Engine;

namespace Network;

/// <summary>The scene's talking-to-the-servers part, on always-active nodes so it runs whatever screen is shown.</summary>
internal static class ServerNodes
{
    /// <summary>
    /// Adds the web client, the chat store and the connection. The connection starts disabled: the loading
    /// screen switches it on once the version check has passed.
    /// </summary>
    public static void AddTo(Node managers)
    {
        new Node("WebRequestManager", managers).AddComponent<WebRequestManager>();
        var network = new Node("NetworkManager", managers);
        network.AddComponent<PacketManager>();
        network.AddComponent(new NetworkManager { Enabled = false });
        new Node("ChatsManager", managers).AddComponent<ChatsManager>();
    }
}
