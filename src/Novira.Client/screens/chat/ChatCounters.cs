using System.Globalization;
using Novira.Engine;
using Novira.Shared.Network;

namespace Menus;

/// <summary>
/// The per-opponent line counters that drive the unread badges, in the plain store beside the preferences:
/// how many lines a conversation has, and how many of them the player has seen.
/// </summary>
public static class ChatCounters
{
    public const string StoreName = "chat_counters";

    public static PreferencesStore Of(Host host) => host.OpenStore(StoreName);

    public static string TotalKey(int opponentId) =>
        string.Format(CultureInfo.InvariantCulture, "opponent_{0}_total_chats_count", opponentId);

    public static string SeenKey(int opponentId) =>
        string.Format(CultureInfo.InvariantCulture, "opponent_{0}_seen_chats_count", opponentId);

    /// <summary>
    /// The lines of a conversation the player is shown: all but the opponent's lines written while the opponent
    /// was blocked, which never appear and so must not count as unread either.
    /// </summary>
    public static int ShownLines(NetworkChat[] lines, int opponentId)
    {
        var shown = 0;
        foreach (var line in lines)
        {
            if (!(line.SentWhenBlocked && line.UserId == opponentId))
                shown++;
        }
        return shown;
    }

    /// <summary>Lines not seen yet; 0 or below means none.</summary>
    public static int Unread(PreferencesStore store, int opponentId) =>
        store.GetInt(TotalKey(opponentId), 0) - store.GetInt(SeenKey(opponentId), 0);
}
