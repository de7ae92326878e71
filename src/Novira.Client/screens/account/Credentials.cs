using Misc;
using Novira.Engine;

namespace Menus;

/// <summary>Stores the account a sign-in or registration answered with; the connection loop signs in with it.</summary>
internal static class Credentials
{
    public static void Store(PreferencesStore preferences, int userId, string token)
    {
        preferences.SetInt(GameManager.UserIdKey, userId);
        preferences.SetString(GameManager.TokenKey, token);
    }
}
