using Microsoft.Extensions.Hosting;

namespace Novira.Backend;

/// <summary>The services a back end runs when the caller names none. The game server is added here.</summary>
public static class BackendServices
{
    public static IReadOnlyList<Func<BackendContext, IHostedService>> CreateDefault() =>
        [context => Game.GameFeatures.CreateServer(context, Game.GameSettings.Of(context))];
}
