namespace Misc;

/// <summary>The account credentials stored on this device ("user_id" and "token" in the preferences).</summary>
public struct AuthenticationData
{
    public int UserId;
    public string Token;
}
