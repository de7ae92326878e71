namespace Novira.Backend.Game;

/// <summary>What the end of a match pays each side. Cups may be negative: a loss can cost cups.</summary>
public sealed record MatchPrizes(int WinnerCoins, int WinnerCups, int LoserCoins, int LoserCups, int DrawCoins, int DrawCups)
{
    public static readonly MatchPrizes Default = new(WinnerCoins: 60, WinnerCups: 20, LoserCoins: 0, LoserCups: -10, DrawCoins: 25, DrawCups: 5);
}
