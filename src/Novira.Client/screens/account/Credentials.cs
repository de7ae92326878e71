using Misc;

namespace Menus;

/// <summary>Stores the account a sign-in or registration answered with; the connection loop signs in with it.</summary>
internal static class Credentials
{
    public static void Store(GameManager game, int userId, string token) => game.StoreCredentials(userId, token);
}
