/*
 * Answers the leaderboard and changes an account's nickname, avatar and on/off settings. The
 * leaderboard looks its account up by id, while the setters start with SignedIn, which yields the
 * account or leaves a ready refusal to return. A setter then checks its field, writes through the
 * account store and answers Ok, so a refused request changes nothing.
 */
using Novira.Backend.Storage;

namespace Novira.Backend.Web;

internal sealed partial class Api
{
    /// <summary>Type 0 ranks every account by cups; type 1 ranks this week's league points.</summary>
    public Answer Leaderboard(ApiRequest request)
    {
        var type = request.Int("type");
        var page = request.Int("page");
        if (request.Int("user_id") is not { } userId) return Invalid("user_id");
        if (type is not (0 or 1)) return Invalid("type");
        // Int gives null for a missing or unreadable field, and null fails this pattern too, so
        // page.Value below cannot throw.
        if (page is not >= 0) return Invalid("page");
        if (Accounts.Get(userId) is not { } account) return Answer.Fail(ResultCode.NotFound, "unknown user_id");

        var size = Settings.LeaderboardPageSize;
        // One instant serves the league page, index and score, so a request that straddles the
        // week's end does not mix two weeks.
        var now = _context.Clock.UtcNow;
        return type == 0
            ? new LeaderboardAnswer
            {
                Scores = Entries(_context.Rankings.Page(page.Value, size)),
                SelfIndex = _context.Rankings.IndexOf(userId),
                SelfScore = account.Cups,
            }
            : new LeaderboardAnswer
            {
                Scores = Entries(_context.League.Page(now, page.Value, size)),
                SelfIndex = _context.League.IndexOf(userId, now),
                SelfScore = _context.League.ScoreOf(userId, now),
            };
    }

    public Answer SetNickname(ApiRequest request)
    {
        if (SignedIn(request, out var refusal) is not { } account) return refusal;
        var nickname = request.Text("nickname");
        // IsNickname refuses null, which is what allows the null-forgiving use in the next step.
        if (!InputRules.IsNickname(nickname)) return Invalid("nickname");
        Accounts.SetNickname(account.Id, nickname!);
        return Answer.Ok();
    }

    public Answer SetChatState(ApiRequest request) => SetSwitch(request, AccountSwitch.ChatEnabled);

    public Answer SetChatNotification(ApiRequest request) => SetSwitch(request, AccountSwitch.ChatNotification);

    public Answer SetGameNotification(ApiRequest request) => SetSwitch(request, AccountSwitch.GameNotification);

    public Answer UploadAvatar(ApiRequest request)
    {
        if (SignedIn(request, out var refusal) is not { } account) return refusal;
        if (request.Avatar is null) return Invalid("avatar");
        // The stored bytes are the re-encoded PNG, not the upload; an empty, oversized or
        // undecodable file gives null and leaves the old avatar in place.
        if (AvatarImage.ToPng(request.Avatar, Settings.MaxAvatarBytes) is not { } png)
            return Answer.Fail(ResultCode.InvalidImage, "the avatar is not a picture under the size limit");
        Accounts.SetAvatar(account.Id, png);
        return Answer.Ok();
    }

    private Answer SetSwitch(ApiRequest request, AccountSwitch which)
    {
        if (SignedIn(request, out var refusal) is not { } account) return refusal;
        // Only "true" and "false" parse, in any letter case; "1" gives null and is refused, not
        // read as on.
        if (request.Bool("enabled") is not { } enabled) return Invalid("enabled");
        Accounts.SetSwitch(account.Id, which, enabled);
        return Answer.Ok();
    }

    private static List<ScoreEntry> Entries(List<BoardEntry> rows) =>
        rows.Select(row => new ScoreEntry(row.UserId, row.Score, row.Nickname)).ToList();
}
