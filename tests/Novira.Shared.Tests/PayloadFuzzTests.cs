using Misc;
using Novira.Shared.Models;
using Novira.Shared.Network;

namespace Novira.Shared.Tests;

/// <summary>
/// Random and mutated payloads, as a hostile or broken peer could send them: nothing may escape the
/// processor, and a handler only ever sees a message that was read to its end.
/// </summary>
public class PayloadFuzzTests
{
    private const int Rounds = 300_000;

    [Fact]
    public void BadPayloadsNeverEscapeNorReachAHandlerHalfRead()
    {
        var random = new Random(20240320);
        var processor = new PacketProcessor();
        var delivered = 0;
        var faults = 0;
        processor.HandlerFailed += _ => faults++;
        var samples = SubscribeEverything(processor, () => delivered++);

        for (var round = 0; round < Rounds; round++)
        {
            var payload = round % 4 == 0 ? RandomBytes(random) : Mutate(random, samples[random.Next(samples.Length)]);

            var result = processor.ReadAllPackets(payload);

            Assert.True(Enum.IsDefined(result));
        }

        // Handlers check every field they can; a fault would mean a half-read or mangled message arrived.
        Assert.Equal(0, faults);
        Assert.True(delivered > Rounds / 4, $"only {delivered} messages got through the mutations");
    }

    private static byte[][] SubscribeEverything(PacketProcessor processor, Action delivered)
    {
        var samples = new List<byte[]>();

        void Add<T>(T sample, Func<T, bool> wellFormed, bool reuse) where T : class, INetMessage, new()
        {
            samples.Add(processor.Write(sample));
            void Check(T m)
            {
                if (!wellFormed(m))
                    throw new InvalidOperationException(typeof(T).Name + " arrived half read");
                delivered();
            }
            if (reuse)
                processor.SubscribeReusable<T>(Check);
            else
                processor.SubscribeNew<T>(Check);
        }

        // A mutated payload can carry any value in a field; what it can never do is leave a field unset.
        Add(new GetSelfInformationAnswerMessage { Succeeded = true, Information = WireSamples.Self(), GamesInformations = [WireSamples.Game(1), WireSamples.Game(2)] },
            m => m.Information.Username is not null && m.GamesInformations.All(g => g.Data is not null && g.ParticipantTwoNickname is not null), reuse: true);
        Add(new GetChatsAnswerMessage { OpponentId = 3, Chats = [WireSamples.Chat(3, "سلام"), WireSamples.Chat(4, "hi")] },
            m => m.Chats.All(c => c.Message is not null), reuse: false);
        Add(new ChatMessageReceivedMessage { Chat = WireSamples.Chat(5, "x") }, m => m.Chat.Message is not null, reuse: false);
        Add(new PlayTurnMessage { GameId = 5, Indexes = [2, 0, 1, -1, 3] }, m => m.Indexes is not null, reuse: true);
        Add(new AuthenticateMessage { UserId = 7, Token = "token", PushPlayerId = "" }, m => m.Token is not null && m.PushPlayerId is not null, reuse: true);
        Add(new ConnectionsStatusUpdatedMessage { ConnectedPlayerIds = [1, 2, 3] }, m => m.ConnectedPlayerIds is not null, reuse: true);
        Add(new FindGameAnswerMessage { Succeeded = true, Result = 1, GameInformation = WireSamples.Game(9) }, m => m.GameInformation.Data is not null, reuse: true);
        Add(new UsePowerupMessage { GameId = 1, PowerupType = PowerupType.Bomb }, _ => true, reuse: true);

        // Several messages in one payload, so mutations also land between messages.
        samples.Add(samples.SelectMany(s => s).ToArray());
        return samples.ToArray();
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 64)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(Random random, byte[] sample)
    {
        var bytes = sample.ToList();
        var edits = random.Next(1, 4);
        for (var i = 0; i < edits && bytes.Count > 0; i++)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveAt(at); break;
                // A count field set to an extreme: -1, or far past the end.
                case 4: bytes[at] = 0xFF; if (at + 1 < bytes.Count) bytes[at + 1] = 0xFF; break;
            }
        }
        return bytes.ToArray();
    }
}
