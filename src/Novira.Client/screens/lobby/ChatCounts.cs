using System.Globalization;
using Novira.Engine;

namespace Menus;

/// <summary>
/// The per-opponent chat counters in the plain store: how many lines the conversation has and how many of them
/// the player has seen. The chat store writes them; the lobby reads the difference as the unread count.
/// </summary>
public static class ChatCounts
{
    public const string StoreName = "counters";

    public static string TotalKey(int opponentId) =>
        string.Create(CultureInfo.InvariantCulture, $"opponent_{opponentId}_total_chats_count");

    public static string SeenKey(int opponentId) =>
        string.Create(CultureInfo.InvariantCulture, $"opponent_{opponentId}_seen_chats_count");

    public static PreferencesStore Store(Host host) => host.OpenStore(StoreName);

    /// <summary>Lines not seen yet; zero or less means none.</summary>
    public static int Unread(Host host, int opponentId)
    {
        var store = Store(host);
        return store.GetInt(TotalKey(opponentId), 0) - store.GetInt(SeenKey(opponentId), 0);
    }
}
