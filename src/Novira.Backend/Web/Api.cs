using Novira.Backend.Settings;
using Novira.Backend.Storage;
using Novira.Backend.Time;

namespace Novira.Backend.Web;

/// <summary>The handlers of the API endpoints: each reads its fields, checks them and makes one change.</summary>
internal sealed partial class Api
{
    private readonly BackendContext _context;

    public Api(BackendContext context) => _context = context;

    private BackendSettings Settings => _context.Settings;
    private AccountStore Accounts => _context.Accounts;
    private long Now => _context.Clock.UnixNow();

    public Answer GetOptions(ApiRequest request) => new OptionsAnswer
    {
        Options = Settings.Options.Select((option, index) => new OptionEntry(index + 1, option.Key, option.Value)).ToList(),
        LeagueEndTime = _context.League.Calendar.WeekEnd(_context.Clock.UtcNow),
    };

    /// <summary>The account named by "user_id" when "token" is its current token.</summary>
    private Account? SignedIn(ApiRequest request, out Answer refusal)
    {
        refusal = Answer.Fail(ResultCode.NotSignedIn, "wrong user_id or token");
        return request.Int("user_id") is { } id ? Accounts.Authenticate(id, request.Text("token")) : null;
    }

    private static Answer Invalid(string field) => Answer.Fail(ResultCode.InvalidRequest, $"missing or invalid {field}");
}
