using Network.WebRequestModels;

namespace Assets.Scripts.Network.WebRequestModels;

// The two notification switches keep their answers in this namespace.

public sealed class SetChatNotificationModel : WebAnswer<SetChatNotificationModel>;

public sealed class SetGameNotificationModel : WebAnswer<SetGameNotificationModel>;
