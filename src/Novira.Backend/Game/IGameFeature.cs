namespace Novira.Backend.Game;

/// <summary>
/// One part of the game (sign-in, matches, chat, rewards, bots): registers its messages, timed work and
/// reload with the core, and does its start-up work, once, before the server listens.
/// </summary>
public interface IGameFeature
{
    void Register(GameServer server);
}
