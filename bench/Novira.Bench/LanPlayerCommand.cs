using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Menus;
using Misc;
using Network;
using Novira.Backend.Settings;
using Novira.Client.Platform;
using Novira.Engine;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// One of the two players of tests/lan/two-players.sh: the whole client in a headless host against a back end
/// on another machine, given as a person gives it (--server, --web). It signs up over the web API with the code
/// of the back end's sms.log and buys the day's chat pass as the shop does, then plays its match through the screens: the lobby's new-match button, the
/// category carousel (Enter), the round screen (the keys 1-4), the board's next-round button (Enter), home
/// (Escape), until the match is over; it writes one chat line to its opponent on the way. The opener writes
/// "--ready FILE" after its first round, which the joiner waits for before it looks for a match, so the two
/// meet before a bot takes the match. At the end it checks the song links of the finished match: they name the
/// back end's own address (or, with several back-end processes, one of the --link-hosts: a round's links name
/// the process that made the round), and answer from here. Prints "lan player NAME: ..." lines; exit 0 when all held.
/// usage: lanplayer --server HOST --web URL --sms-log FILE --phone 09XXXXXXXXX --name NAME --role opener|joiner --ready FILE
///        [--minutes N] [--link-hosts HOST,HOST]
/// </summary>
public sealed class LanPlayerCommand : IBenchCommand
{
    private const string ChatLine = "سلام! بازی خوبی است";

    public string Name => "lanplayer";

    public async Task<int> RunAsync(string[] args)
    {
        string Arg(string name) =>
            Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : throw new ArgumentException($"{name} is missing");
        var name = Arg("--name");
        var opener = Arg("--role") == "opener";
        var minutes = Array.IndexOf(args, "--minutes") >= 0 ? double.Parse(Arg("--minutes"), CultureInfo.InvariantCulture) : 5;
        var web = WebApiAddress.FromSetting(Arg("--web"));
        var linkHosts = Array.IndexOf(args, "--link-hosts") >= 0 ? Arg("--link-hosts").Split(',', StringSplitOptions.RemoveEmptyEntries) : [web.Host];
        var player = new LanPlayer(name, opener, Arg("--ready"), TimeSpan.FromMinutes(minutes), linkHosts);
        try
        {
            var (id, token) = await SignUpAsync(web, Arg("--phone"), name, Arg("--sms-log"));
            player.Say($"signed up as {id} over {web}");
            return await player.PlayAsync(web, Arg("--server"), id, token) ? 0 : 1;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or TimeoutException or JsonException)
        {
            player.Say($"failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>The sign-up the phone screens make: the number, the code the back end logs for it, the names.</summary>
    private static async Task<(int Id, string Token)> SignUpAsync(Uri web, string phone, string name, string smsLog)
    {
        using var http = new HttpClient { BaseAddress = web, Timeout = TimeSpan.FromSeconds(10) };
        var check = await PostAsync(http, "/api/checkphone", ("phone_number", phone));
        var signUpToken = check.GetProperty("token").GetString() ?? "";
        var code = await CodeAsync(smsLog, phone);
        await PostAsync(http, "/api/verifyphone", ("phone_number", phone), ("token", signUpToken), ("verification_code", code));
        var registered = await PostAsync(http, "/api/registeruser",
            ("phone_number", phone), ("token", signUpToken), ("nickname", name), ("username", name));
        var user = registered.GetProperty("user");
        var (id, token) = (user.GetProperty("user_id").GetInt32(), user.GetProperty("token").GetString() ?? "");
        // Chat costs a day's pass, bought with the coins a new account starts with, as in the shop.
        await PostAsync(http, "/api/buyunlimitedchat", ("user_id", id.ToString(CultureInfo.InvariantCulture)), ("token", token));
        return (id, token);
    }

    private static async Task<JsonElement> PostAsync(HttpClient http, string path, params (string Key, string Value)[] fields)
    {
        using var form = new MultipartFormDataContent();
        foreach (var (key, value) in fields)
            form.Add(new StringContent(value), key);
        using var answer = await http.PostAsync(path, form);
        var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement.Clone();
        if (body.GetProperty("result_code").GetInt32() != 0)
            throw new InvalidOperationException($"{path} answered {body}");
        return body;
    }

    private static async Task<string> CodeAsync(string smsLog, string phone)
    {
        for (var i = 0; i < 100; i++)
        {
            if (File.Exists(smsLog)
                && File.ReadAllLines(smsLog).LastOrDefault(l => l.Contains(phone, StringComparison.Ordinal)) is { } line)
                return line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[^1];
            await Task.Delay(100);
        }
        throw new TimeoutException($"no code for {phone} in {smsLog}");
    }

    private sealed class LanPlayer(string name, bool opener, string readyFile, TimeSpan patience, IReadOnlyCollection<string> linkHosts)
    {
        private int _userId;
        private GameInformation[] _games = [];
        private bool _chatted;
        private bool _playedOnce;
        private long _lastRefresh;
        private long _lastKey;
        private GameState? _shown;
        private int _refreshes;
        private int _refreshesOnBoard = -1;

        public void Say(string text) => Console.WriteLine($"lan player {name}: {text}");

        public async Task<bool> PlayAsync(Uri web, string server, int userId, string token)
        {
            _userId = userId;
            using var host = new HeadlessHost(new HeadlessHostOptions { App = Client.GameIdentity.App(BackendSettings.ClientVersion) });
            WebRequestManager.SetBaseAddress(host, web);
            var game = GameScene.Build(host, new ClientSettings { ServerAddress = server });
            game.StoreCredentials(userId, token);
            game.OnRefreshGamesInformation += games =>
            {
                _games = games;
                _refreshes++;
            };
            var packets = host.Scene.Find<PacketManager>()!;
            var started = Stopwatch.GetTimestamp();
            GameInformation? finished = null;
            while (finished is null)
            {
                if (Stopwatch.GetElapsedTime(started) > patience)
                {
                    Say($"the match did not end within {patience.TotalMinutes} minutes (screen {game.GetGameState()}); the client's last lines:");
                    foreach (var line in host.MemoryLog.Lines.TakeLast(20))
                        Say("  " + line.Message);
                    return false;
                }
                host.Step();
                Thread.Sleep(2);
                finished = Drive(host, game, packets);
            }
            var received = host.MemoryLog.Lines.Count(l => l.Message.Contains("[CLIENT] \"ChatMessage\" received.", StringComparison.Ordinal));
            var match = finished.Value;
            var (own, other) = (match.OwnSide(_userId), match.OwnSide(_userId).Opponent());
            var data = match.Data.ToJsonGameData();
            Say(string.Create(CultureInfo.InvariantCulture,
                $"match {match.GameId} over against {match.OpponentId(own)}: {data.MatchScore(own)} to {data.MatchScore(other)}, chat lines received {received}"));
            var linksAnswer = await LinksAnswerAsync(web, data);
            return received > 0 && linksAnswer;
        }

        /// <summary>One frame of the person at the keyboard; the finished match once it is over.</summary>
        private GameInformation? Drive(HeadlessHost host, GameManager game, PacketManager packets)
        {
            var state = game.GetGameState();
            if (state != _shown)
            {
                _shown = state;
                // A person looks at a new screen before pressing anything: the board builds itself first.
                _lastKey = Stopwatch.GetTimestamp();
                Say($"screen {state}");
                if (state == GameState.GameResultsMenu)
                {
                    // The board is shown after a move: what comes next is read from a fresh list, as the lobby has it.
                    _refreshesOnBoard = _refreshes;
                    packets.SendGetSelfInformationMessage();
                }
            }
            GameInformation? found = _games.Any(IsMine) ? _games.First(IsMine) : null;
            if (found is { IsCompleted: true } && state is GameState.MainMenu or GameState.WonMenu or GameState.LostMenu or GameState.GameResultsMenu)
                return found;
            // The document as the lobby's last answer had it (the session keeps it unpacked); the screens in between keep their own.
            var side = found?.OwnSide(_userId) ?? JsonPlayer.PlayerOne;
            var mustAct = found is { } known && known.Data.ToJsonGameData().GameState.MustAct(side);
            if (!_chatted && _playedOnce && found is { } match && match.OpponentId(side) is var opponent and not 0)
            {
                packets.SendChatMessage(opponent, ChatLine);
                _chatted = true;
            }
            switch (state)
            {
                case GameState.MainMenu when Every(ref _lastRefresh, 1.5):
                    if (found is null && !_playedOnce && (opener || File.Exists(readyFile)))
                        game.Screen<MainMenu>(GameState.MainMenu)?.OnStartNewGameButton();
                    else if (found is { } waiting && mustAct)
                        game.DisplayGameResults(waiting with { Data = Compression.Compress(waiting.Data) });
                    else
                        packets.SendGetSelfInformationMessage();
                    break;
                case GameState.ChooseMusicTypeMenu or GameState.ChallengedMenu when Every(ref _lastKey, 1):
                    host.TapKey(Key.Enter);
                    break;
                case GameState.GameMenu when Every(ref _lastKey, 0.3):
                    host.TapKey(Key.Digit1 + Random.Shared.Next(4));
                    break;
                case GameState.GameResultsMenu when _refreshes > _refreshesOnBoard && Every(ref _lastKey, 1):
                    RoundPlayed();
                    if (mustAct && game.Screen<GameResultsMenu>(GameState.GameResultsMenu) is { } board)
                    {
                        // The board's next-round button: choose the category, or play the round the opponent chose.
                        if (found!.Value.Data.ToJsonGameData().GameState.IsChoosingState()) board.OnStartRoundButton();
                        else board.OnPlayRoundButton();
                    }
                    else
                    {
                        host.TapKey(Key.Escape);
                    }
                    break;
                // The round's review over the board, and the end panels: the back key closes them.
                case GameState.DownloadMusics or GameState.WonMenu or GameState.LostMenu when Every(ref _lastKey, 1):
                    host.TapKey(Key.Escape);
                    break;
            }
            return null;
        }

        private bool IsMine(GameInformation game) => game.ParticipantOne == _userId || game.ParticipantTwo == _userId;

        private void RoundPlayed()
        {
            if (_playedOnce) return;
            _playedOnce = true;
            if (opener) File.WriteAllText(readyFile, name);
        }

        private static bool Every(ref long last, double seconds)
        {
            var now = Stopwatch.GetTimestamp();
            if (Stopwatch.GetElapsedTime(last, now).TotalSeconds < seconds) return false;
            last = now;
            return true;
        }

        /// <summary>Every song link of the match names the back end as this client reached it, and serves the clip here.</summary>
        private async Task<bool> LinksAnswerAsync(Uri web, JsonGameData data)
        {
            var links = data.MusicTurns.SelectMany(t => t.TurnsInformation ?? []).Select(i => i.DownloadUrl).ToList();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var good = 0;
            foreach (var link in links)
            {
                var uri = new Uri(link);
                if (!linkHosts.Contains(uri.Host) || IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip))
                {
                    Say($"link {link} does not name the back end at {string.Join(" or ", linkHosts)}");
                    continue;
                }
                using var answer = await http.GetAsync(uri);
                if (answer.IsSuccessStatusCode && (await answer.Content.ReadAsByteArrayAsync()).Length > 0) good++;
                else Say($"link {link} answered {(int)answer.StatusCode}");
            }
            Say($"{good} of {links.Count} song links name {string.Join(" or ", linkHosts)} and answer");
            return links.Count > 0 && good == links.Count;
        }
    }
}
