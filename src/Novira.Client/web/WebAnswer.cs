namespace Network.WebRequestModels;

/// <summary>
/// The envelope every web answer starts with, and the slot that keeps the last successful answer of each kind
/// for the running host (see <see cref="Novira.Engine.Host.Current"/>). Screens read the slot after their
/// callback; a later answer of the same kind replaces it. Member names are the JSON member names, matched exactly.
/// </summary>
public abstract class WebAnswer<TSelf> where TSelf : WebAnswer<TSelf>
{
    /// <summary>0 = the operation succeeded; any other value = it failed.</summary>
    public int result_code;

    /// <summary>The server's message; read but never shown.</summary>
    public string result_message = "";

    /// <summary>Replaces the last answer of this kind.</summary>
    public static void Set(TSelf? data) => WebClientState.Current.SetAnswer(data);

    /// <summary>The last successful answer of this kind, or null before the first.</summary>
    public static TSelf? Get() => WebClientState.Current.Answer<TSelf>();
}
