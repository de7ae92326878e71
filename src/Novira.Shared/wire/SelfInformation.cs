
namespace Novira.Shared.Network;

/// <summary>The signed-in player's own account state.</summary>
public struct SelfInformation : INetRecord<SelfInformation>
{
    public int PlayerId;
    public string Username;
    public string Nickname;
    /// <summary>The packed daily-rewards document.</summary>
    public string DailyRewardsData;
    public int Coins;
    public int Cups;
    /// <summary>Unix seconds until which the account is suspended.</summary>
    public long SuspendedUntil;
    /// <summary>Unix seconds until which the unlimited-games pass runs.</summary>
    public long UnlimitedGameUntil;
    /// <summary>Unix seconds until which the unlimited-chat pass runs.</summary>
    public long UnlimitedChatUntil;
    /// <summary>Unix seconds of the last rewarded video; 0 = never.</summary>
    public long LastVideoTime;
    public byte Streak;
    /// <summary>Place won in the last league; 0 = no prize to show.</summary>
    public byte LeaguePrizePlace;
    public int LeagueIndex;
    public int TotalWonGames;
    public int TotalLostGames;
    public int TotalEqualGames;

    // Ten int32 (three of them string counts), four int64 and two bytes.
    public static int MinWireSize => 10 * 4 + 4 * 8 + 2;

    public readonly void Serialize(PayloadWriter writer)
    {
        writer.WriteInt32(PlayerId);
        writer.WriteString(Username);
        writer.WriteString(Nickname);
        writer.WriteString(DailyRewardsData);
        writer.WriteInt32(Coins);
        writer.WriteInt32(Cups);
        writer.WriteInt64(SuspendedUntil);
        writer.WriteInt64(UnlimitedGameUntil);
        writer.WriteInt64(UnlimitedChatUntil);
        writer.WriteInt64(LastVideoTime);
        writer.WriteByte(Streak);
        writer.WriteByte(LeaguePrizePlace);
        writer.WriteInt32(LeagueIndex);
        writer.WriteInt32(TotalWonGames);
        writer.WriteInt32(TotalLostGames);
        writer.WriteInt32(TotalEqualGames);
    }

    public void Deserialize(ref PayloadReader reader)
    {
        PlayerId = reader.ReadInt32();
        Username = reader.ReadString();
        Nickname = reader.ReadString();
        DailyRewardsData = reader.ReadString();
        Coins = reader.ReadInt32();
        Cups = reader.ReadInt32();
        SuspendedUntil = reader.ReadInt64();
        UnlimitedGameUntil = reader.ReadInt64();
        UnlimitedChatUntil = reader.ReadInt64();
        LastVideoTime = reader.ReadInt64();
        Streak = reader.ReadByte();
        LeaguePrizePlace = reader.ReadByte();
        LeagueIndex = reader.ReadInt32();
        TotalWonGames = reader.ReadInt32();
        TotalLostGames = reader.ReadInt32();
        TotalEqualGames = reader.ReadInt32();
    }
}
