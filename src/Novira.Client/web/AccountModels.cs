using Newtonsoft.Json;

namespace Network.WebRequestModels;

/// <summary>Answer of "/api/checkphone"; its token is sent back when the code is verified and at registration.</summary>
public sealed class CheckPhoneNumberModel : WebAnswer<CheckPhoneNumberModel>
{
    public string token = "";
}

/// <summary>Answer of "/api/verifyphone"; result_code 5 means the code was wrong.</summary>
public sealed class VerifyPhoneModel : WebAnswer<VerifyPhoneModel>
{
    public User user = new();
}

/// <summary>Answer of "/api/registeruser".</summary>
public sealed class RegisterUserModel : WebAnswer<RegisterUserModel>
{
    public User user = new();
}

/// <summary>The account inside the sign-in answers.</summary>
public sealed class User
{
    /// <summary>The account id; 0 = no account yet for this phone number.</summary>
    public int user_id;

    public bool suspended;

    /// <summary>Part of the answer, but never read from it: suspension reaches the client over the game server.</summary>
    [JsonIgnore]
    public DateTimeOffset suspended_until;

    /// <summary>The account's authentication token.</summary>
    public string token = "";
}

/// <summary>Answer of "/api/checkusername".</summary>
public sealed class CheckUsernameModel : WebAnswer<CheckUsernameModel>
{
    /// <summary>True when the user name is free; a missing member reads as taken.</summary>
    public bool username_availability;
}
