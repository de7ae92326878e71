using System.Diagnostics;
using System.Globalization;
using System.Text;
using Menus;
using Misc;
using Network.WebRequestModels;
using Novira.Engine;
using Novira.Engine.Audio;
using Novira.Engine.Media;
using Novira.Engine.Window;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Bench;

/// <summary>
/// "round": the real client's round screen in the real window, handed a round the way the preparing screen hands
/// it over (five decoded 10-second clips), playing every question: answered after a few seconds, right and wrong
/// in turn. For each question it reports how many frames after the question opened its clip was handed to the
/// sound output and how long the hand-over took; over the frames while a question runs (after a first round that
/// warms up), the engine's own work per frame (input, updates, layout, draw submission: median, p99, max) and the
/// bytes allocated per frame. The sound output is the device when there is one (--null-sound: ALSA's null
/// device, which takes samples like a card and plays nothing), else the silent output.
/// Options: --rounds N (default 3), --answer-after S (default 4), --null-sound, --screenshots DIR (pictures an
/// open question, a right answer, a wrong answer and a time-out in the first round, then stops).
/// Under Xvfb: xvfb-run -a -s "-screen 0 1080x1920x24" dotnet run -c Release --project bench/Novira.Bench -- round
/// </summary>
public sealed class RoundBenchCommand : IBenchCommand
{
    private const string ChildMarker = "NOVIRA_ROUND_BENCH_CHILD";
    public string Name => "round";

    public async Task<int> RunAsync(string[] args)
    {
        if (args.Contains("--null-sound") && Environment.GetEnvironmentVariable(ChildMarker) is null)
            return await RunWithNullSound(args);
        var rounds = Math.Max(BenchOptions.Int(args, "--rounds", 3), 1);
        var answerAfter = double.Parse(BenchOptions.String(args, "--answer-after") ?? "4", CultureInfo.InvariantCulture);
        var screenshots = BenchOptions.String(args, "--screenshots");
        TimedAudioOutput? timed = null;
        using var window = new OfflineWindow("round", "Round bench", enableAudio: true, wrapAudio: device => timed = new TimedAudioOutput(device));
        var host = window.Host;
        var game = window.Game;
        timed!.Host = host;
        var bench = new Bench(host, game, timed);
        if (screenshots is not null)
            return bench.Screenshots(screenshots);
        Console.WriteLine(bench.Measure(rounds, answerAfter));
        return 0;
    }

    /// <summary>Runs this command again in a child whose HOME points ALSA's default at the null device.</summary>
    private static async Task<int> RunWithNullSound(string[] args)
    {
        var home = Directory.CreateTempSubdirectory("novira-round-home-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(home, ".asoundrc"), "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Novira.Bench.dll"));
            start.ArgumentList.Add("round");
            foreach (var arg in args)
                start.ArgumentList.Add(arg);
            start.Environment["HOME"] = home;
            start.Environment[ChildMarker] = "1";
            using var child = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start.");
            await child.WaitForExitAsync();
            return child.ExitCode;
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private sealed class Bench(WindowHost host, GameManager game, TimedAudioOutput audio)
    {
        private static readonly int PlayParameter = Novira.Engine.Animation.Animator.StringToHash("Play");

        private bool _started;

        private GameMenu Round => host.Scene.Find<GameMenu>()!;

        /// <summary>Fills the round screen and shows it; its first question opens inside this call.</summary>
        private void StartRound()
        {
            if (!_started)
            {
                GetOptionsModel.Set(new GetOptionsModel
                {
                    options =
                    [
                        new Option { key = OptionKeys.BombPowerupCoins, value = "20" },
                        new Option { key = OptionKeys.CorrectAnswerPowerupCoins, value = "40" },
                    ],
                });
                game.RefreshSelfInformation(MatchFixture.Self());
                Run(2, () => { });
            }
            var data = MatchFixture.Document(playedRounds: 2);
            // Each round brings clips of its own, decoded by the preparing screen: none has been played before, and
            // the preparing screen has handed the first question's to the sound output already.
            var clips = Clips();
            host.Scene.Find<AudioManager>()!.PrepareMusic(clips[data.MusicTurns[2].MusicIds[0]]);
            Round.FillWithGameInformation(MatchFixture.Match(data), data, clips);
            if (!_started)
            {
                host.Scene.Find<LoadingMenu>()!.JumpTo(GameState.GameMenu);
                game.NotifyOnlineListChange([MatchFixture.OpponentId]);
                _started = true;
            }
            else
            {
                game.SetGameState(GameState.GameMenu);
            }
        }

        /// <summary>Question k is up and unanswered: its disk has started (the index moves on as the previous result shows).</summary>
        private bool QuestionOpen(int k) => Round.PlayIndex == k && Round.ChosenIndexes.Count == k && Round.Disks[k].GetBool(PlayParameter);

        public string Measure(int rounds, double answerAfter)
        {
            var engine = new List<double>(60 * 60 * rounds);
            var net = new List<double>(60 * 60 * rounds);
            var allocations = new List<long>(60 * 60 * rounds);
            var late = new List<long>();
            var handOver = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var measured = round > 0 || rounds == 1;
                var startedBefore = audio.Starts.Count;
                var openedAt = new long[GameMenu.QuestionCount];
                var question = 0;
                long allocatedBefore = 0;
                StartRound();
                openedAt[0] = host.Time.FrameCount;
                var openedTime = host.Time.TotalTime;
                allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                // Every question runs until it is answered, then shows its result for 3 s; a little more ends the round.
                host.Run(new WindowRunOptions
                {
                    MaxFrames = (int)(60 * (GameMenu.QuestionCount * (answerAfter + 3.2) + 1)),
                    AfterFrame = () =>
                    {
                        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                        if (QuestionOpen(question))
                        {
                            if (measured)
                            {
                                engine.Add(host.LastEngineTicks * 1000.0 / Stopwatch.Frequency);
                                net.Add((host.LastEngineTicks - host.LastClearTicks) * 1000.0 / Stopwatch.Frequency);
                                allocations.Add(allocated);
                            }
                            if (host.Time.TotalTime - openedTime >= answerAfter)
                                Round.OptionsButtons[Answer(question)].Click();
                        }
                        else if (question + 1 < GameMenu.QuestionCount && QuestionOpen(question + 1))
                        {
                            question++;
                            openedAt[question] = host.Time.FrameCount;
                            openedTime = host.Time.TotalTime;
                        }
                        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    },
                });
                for (var k = 0; k < GameMenu.QuestionCount && startedBefore + k < audio.Starts.Count; k++)
                {
                    var start = audio.Starts[startedBefore + k];
                    late.Add(start.Frame - openedAt[k]);
                    handOver.Add(start.Milliseconds);
                }
            }
            return Report(rounds, answerAfter, engine, net, allocations, late, handOver);
        }

        /// <summary>Right answers to the even questions, the next answer along (a wrong one) to the odd ones.</summary>
        private static int Answer(int question) => question % 2 == 0 ? MatchFixture.Correct[question] : (MatchFixture.Correct[question] + 1) % GameMenu.OptionCount;

        private string Report(int rounds, double answerAfter, List<double> engine, List<double> net, List<long> allocations, List<long> late,
            List<double> handOver)
        {
            engine.Sort();
            net.Sort();
            allocations.Sort();
            var sortedHandOver = handOver.Order().ToArray();
            var text = new StringBuilder(string.Create(CultureInfo.InvariantCulture,
                $"round: {rounds} rounds of {GameMenu.QuestionCount} questions, each answered after {answerAfter:0.#} s, sound output {(audio.Inner.IsAudible ? "a device" : "silent (no device)")}\n"));
            text.Append(CultureInfo.InvariantCulture,
                $"  clip handed to the output, frames after its question opened: {string.Join(" ", late)} (max {(late.Count == 0 ? -1 : late.Max())})\n");
            text.Append(CultureInfo.InvariantCulture,
                $"  hand-over time per question (ms): {string.Join(" ", handOver.Select(h => h.ToString("F2", CultureInfo.InvariantCulture)))}; median {Percentile(sortedHandOver, 0.5):F3} ms, max {(sortedHandOver.Length == 0 ? double.NaN : sortedHandOver[^1]):F3} ms\n");
            text.Append(CultureInfo.InvariantCulture,
                $"  clips got ready during the result before their question: {audio.Prepares.Count}, median {Percentile([.. audio.Prepares.Order()], 0.5):F3} ms, max {(audio.Prepares.Count == 0 ? double.NaN : audio.Prepares.Max()):F3} ms\n");
            text.Append(CultureInfo.InvariantCulture,
                $"  while a question runs ({engine.Count} frames after the first round): engine median {Percentile([.. engine], 0.5):F3} ms, p99 {Percentile([.. engine], 0.99):F3} ms, max {(engine.Count == 0 ? double.NaN : engine[^1]):F3} ms " +
                $"(without the frame's clear, where software GL waits for the frame before: median {Percentile([.. net], 0.5):F3} ms, p99 {Percentile([.. net], 0.99):F3} ms)\n");
            text.Append(CultureInfo.InvariantCulture,
                $"  allocated per frame: median {(allocations.Count == 0 ? 0 : allocations[allocations.Count / 2])} B, p99 {(allocations.Count == 0 ? 0 : allocations[Math.Min(allocations.Count - 1, (int)(allocations.Count * 0.99))])} B, max {(allocations.Count == 0 ? 0 : allocations[^1])} B, total {allocations.Sum()} B");
            return text.ToString();
        }

        private static double Percentile(double[] sorted, double fraction) =>
            sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];

        /// <summary>The first round at the game's pace: an open question, a right answer, a wrong answer, a time-out.</summary>
        public int Screenshots(string folder)
        {
            Directory.CreateDirectory(folder);
            StartRound();
            var opened = host.Time.TotalTime;
            (double At, Action Do)[] script =
            [
                (2.0, () => host.CaptureNextFrame(Path.Combine(folder, "round-question.png"))),
                (3.0, () => Round.OptionsButtons[MatchFixture.Correct[0]].Click()),
                (3.6, () => host.CaptureNextFrame(Path.Combine(folder, "round-right-answer.png"))),
                (8.0, () => Round.OptionsButtons[(MatchFixture.Correct[1] + 2) % 4].Click()),
                (8.6, () => host.CaptureNextFrame(Path.Combine(folder, "round-wrong-answer.png"))),
                (21.4, () => host.CaptureNextFrame(Path.Combine(folder, "round-time-out.png"))),
                (21.6, host.Quit),
            ];
            var next = 0;
            host.Run(new WindowRunOptions
            {
                AfterFrame = () =>
                {
                    if (next < script.Length && host.Time.TotalTime - opened >= script[next].At)
                        script[next++].Do();
                },
            });
            return 0;
        }

        private void Run(int frames, Action afterFrame) => host.Run(new WindowRunOptions { MaxFrames = frames, AfterFrame = afterFrame });
    }

    /// <summary>Five decoded clips as the preparing screen keeps them: 10 s of 44.1 kHz stereo, a tone each.</summary>
    private static Dictionary<int, AudioClip> Clips()
    {
        const int rate = 44100;
        var clips = new Dictionary<int, AudioClip>();
        for (var id = 1; id <= GameMenu.QuestionCount; id++)
        {
            var samples = new short[rate * 10 * 2];
            var pitch = 220.0 * (1 + id * 0.25);
            for (var i = 0; i < samples.Length / 2; i++)
                samples[2 * i] = samples[2 * i + 1] = (short)(6000 * Math.Sin(2 * Math.PI * pitch * i / rate));
            clips[id] = new AudioClip { Name = "clip " + id, SampleRate = rate, Channels = 2, Samples = samples, Duration = 10 };
        }
        return clips;
    }

    /// <summary>The window's sound output, with the frame and the time of every clip handed to it.</summary>
    private sealed class TimedAudioOutput(AudioOutput inner) : AudioOutput
    {
        public AudioOutput Inner => inner;

        public Host? Host { get; set; }

        public List<(long Frame, string Clip, double Milliseconds)> Starts { get; } = [];

        public override bool IsAudible => inner.IsAudible;

        internal override object? Start(AudioClip clip, float volume)
        {
            var before = Stopwatch.GetTimestamp();
            var voice = inner.Start(clip, volume);
            if (clip.Name.StartsWith("clip ", StringComparison.Ordinal))
                Starts.Add((Host?.Time.FrameCount ?? -1, clip.Name, Stopwatch.GetElapsedTime(before).TotalMilliseconds));
            return voice;
        }

        /// <summary>Milliseconds spent getting clips ready ahead of their questions.</summary>
        public List<double> Prepares { get; } = [];

        internal override void Prepare(AudioClip clip)
        {
            var before = Stopwatch.GetTimestamp();
            inner.Prepare(clip);
            Prepares.Add(Stopwatch.GetElapsedTime(before).TotalMilliseconds);
        }

        internal override void SetVolume(object voice, float volume) => inner.SetVolume(voice, volume);

        internal override void Stop(object voice) => inner.Stop(voice);

        internal override void Release(object voice) => inner.Release(voice);

        public override void Dispose()
        {
            inner.Dispose();
            base.Dispose();
        }
    }
}
