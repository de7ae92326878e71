namespace Menus;

/// <summary>Texts the screens on the road into a round share.</summary>
public static class MatchTexts
{
    /// <summary>The way back offered when the server does not answer or a round cannot be prepared.</summary>
    public const string BackToLobby = "بازگشت به خانه";

    public const string NoAnswer = "پاسخی از سرور نرسید";
}
