/*
 * Turns each web API operation into one form POST: a method picks the path, the answer model and
 * the ordered name/value fields, and hands them to Exchange, or to ExchangeUnread for the avatar
 * upload. Both are iterators, so calling a method here only builds the fields; the request goes
 * out when the returned sequence is first advanced, and a missing base address throws then too.
 * Exchange stores the parsed answer before calling back with true, so the callback can already
 * read it from the model's slot. After false, that slot still holds the older answer, if there was
 * one.
 */
using System.Collections;
using Assets.Scripts.Network.WebRequestModels;
using Network.WebRequestModels;

namespace Network;

// The form endpoints, with their fields in the order the server expects them.
public sealed partial class WebRequestManager
{
    /// <summary>
    /// With no fields and no file, the POST carries an empty url-encoded body.
    /// </summary>
    public static IEnumerator SendGetOptionsRequest(WorkCompletedCallBack? callback) =>
        Exchange<GetOptionsModel>("/api/getoptions", [], callback);

    /// <summary>
    /// True in the callback means only that the exchange went through and the answer could be read;
    /// what the server decided about the number has to be taken from the model.
    /// </summary>
    public static IEnumerator SendCheckPhoneNumberRequest(string phone, WorkCompletedCallBack? callback) =>
        Exchange<CheckPhoneNumberModel>("/api/checkphone", [("phone_number", phone)], callback);

    /// <param name="token">The sign-up token of the last "/api/checkphone" answer.</param>
    public static IEnumerator SendVerifyPhoneRequest(string phone, string token, string code, WorkCompletedCallBack? callback) =>
        Exchange<VerifyPhoneModel>("/api/verifyphone",
            [("phone_number", phone), ("token", token), ("verification_code", code)], callback);

    /// <summary>
    /// The value is passed raw because the url-encoded form escapes it: "a&amp;b" travels as
    /// "a%26b". Escaping it here as well would encode it twice.
    /// </summary>
    public static IEnumerator SendCheckUsernameRequest(string username, WorkCompletedCallBack? callback) =>
        Exchange<CheckUsernameModel>("/api/checkusername", [("username", username)], callback);

    /// <param name="token">The sign-up token of the last "/api/checkphone" answer.</param>
    /// <param name="avatar">The chosen picture (PNG), or null to register without one.</param>
    public static IEnumerator SendRegisterUserRequest(string phone, string token, string nickname, string username,
        byte[]? avatar, WorkCompletedCallBack? callback) =>
        Exchange<RegisterUserModel>("/api/registeruser",
            [("phone_number", phone), ("token", token), ("nickname", nickname), ("username", username)], callback,
            avatar is null ? null : ("avatar", avatar));

    /// <param name="type">0 = overall, 1 = this week's league.</param>
    /// <param name="page">Page number, from 0.</param>
    public static IEnumerator SendLeaderboardRequest(int userId, int type, int page, WorkCompletedCallBack? callback) =>
        Exchange<LeaderboardModel>("/api/leaderboard",
            [("user_id", Text(userId)), ("type", Text(type)), ("page", Text(page))], callback);

    /// <summary>
    /// The token is paired with a user id here, whereas registration pairs the sign-up token with a
    /// phone number.
    /// </summary>
    public static IEnumerator SendSetNicknameRequest(int userId, string token, string nickname, WorkCompletedCallBack? callback) =>
        Exchange<SetNicknameModel>("/api/setnickname",
            [("user_id", Text(userId)), ("token", token), ("nickname", nickname)], callback);

    /// <summary>
    /// The three switch requests send identical fields, so only the path and the model tell them
    /// apart; change those two together, or an answer lands in another setting's slot.
    /// </summary>
    public static IEnumerator SendSetChatStateRequest(int userId, string token, bool enabled, WorkCompletedCallBack? callback) =>
        Exchange<SetChatStateModel>("/api/setchatstate", Switch(userId, token, enabled), callback);

    public static IEnumerator SendSetChatNotificationRequest(int userId, string token, bool enabled, WorkCompletedCallBack? callback) =>
        Exchange<SetChatNotificationModel>("/api/setchatnotification", Switch(userId, token, enabled), callback);

    public static IEnumerator SendSetGameNotificationRequest(int userId, string token, bool enabled, WorkCompletedCallBack? callback) =>
        Exchange<SetGameNotificationModel>("/api/setgamenotification", Switch(userId, token, enabled), callback);

    /// <param name="region">0 = watched in the shop, 1 = watched on an end-of-game screen.</param>
    /// <param name="optionalCoins">The match prize the video doubles (meaningful for region 1).</param>
    public static IEnumerator SendVideoRewardsRequest(int userId, int region, int optionalCoins, string token,
        WorkCompletedCallBack? callback) =>
        Exchange<VideoRewardsModel>("/api/videorewards",
            [("user_id", Text(userId)), ("region", Text(region)), ("optional_coins", Text(optionalCoins)), ("token", token)],
            callback);

    /// <summary>
    /// The form names only the account, so no reward amount is sent from here.
    /// </summary>
    public static IEnumerator SendLeagueRewardsRequest(int userId, string token, WorkCompletedCallBack? callback) =>
        Exchange<LeagueRewardsModel>("/api/leaguerewards", Account(userId, token), callback);

    public static IEnumerator SendBuyUnlimitedGamesRequest(int userId, string token, WorkCompletedCallBack? callback) =>
        Exchange<BuyUnlimitedGamesModel>("/api/buyunlimitedgames", Account(userId, token), callback);

    public static IEnumerator SendBuyUnlimitedChatRequest(int userId, string token, WorkCompletedCallBack? callback) =>
        Exchange<BuyUnlimitedChatModel>("/api/buyunlimitedchat", Account(userId, token), callback);

    /// <summary>Uploads a new profile picture; the answer is not read, success means the exchange went through.</summary>
    public static IEnumerator SendUploadAvatarRequest(int userId, string token, byte[] avatar, WorkCompletedCallBack? callback) =>
        ExchangeUnread("/api/uploadavatar", Account(userId, token), ("avatar", avatar), callback);

    /// <summary>
    /// Shared by requests that need nothing beyond the account, including the multipart avatar
    /// upload. Ids are formatted with the invariant culture, so the device's language can't alter
    /// them.
    /// </summary>
    private static (string, string)[] Account(int userId, string token) => [("user_id", Text(userId)), ("token", token)];

    /// <summary>
    /// Account's two fields followed by the flag: (7, "t", false) gives user_id=7, token=t,
    /// enabled=False. The bool overload of Text supplies the capitalised word.
    /// </summary>
    private static (string, string)[] Switch(int userId, string token, bool enabled) =>
        [("user_id", Text(userId)), ("token", token), ("enabled", Text(enabled))];
}
