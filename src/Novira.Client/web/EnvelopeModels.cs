/*
 * Gives each of these answers its own type because the last-answer slot is keyed by type, so
 * storing one kind leaves the others in place.
 */
namespace Network.WebRequestModels;

// Answers that carry nothing but the envelope.

public sealed class SetNicknameModel : WebAnswer<SetNicknameModel>;

public sealed class SetChatStateModel : WebAnswer<SetChatStateModel>;

public sealed class VideoRewardsModel : WebAnswer<VideoRewardsModel>;

public sealed class LeagueRewardsModel : WebAnswer<LeagueRewardsModel>;

public sealed class BuyUnlimitedGamesModel : WebAnswer<BuyUnlimitedGamesModel>;

public sealed class BuyUnlimitedChatModel : WebAnswer<BuyUnlimitedChatModel>;
