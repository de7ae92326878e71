namespace Novira.Backend.Storage;

/// <summary>The overall board: every ranked account by cups, best first, ties by account id so pages never shift.</summary>
public sealed class RankingStore
{
    private readonly Database _db;

    public RankingStore(Database db) => _db = db;

    public List<BoardEntry> Page(int page, int pageSize) =>
        _db.Read(s => s.Query(
            "SELECT id, cups, nickname FROM accounts WHERE ranked = 1 ORDER BY cups DESC, id LIMIT @take OFFSET @skip;",
            r => new BoardEntry(r.GetInt32(0), r.GetInt32(1), r.GetString(2)),
            ("@take", pageSize), ("@skip", (long)page * pageSize)));

    /// <summary>The player's place counted from 0 among the ranked accounts.</summary>
    public int IndexOf(int userId) =>
        _db.Read(s =>
        {
            var cups = s.Scalar<long?>("SELECT cups FROM accounts WHERE id = @id;", ("@id", userId)) ?? 0;
            return (int)s.Scalar<long>(
                "SELECT count(*) FROM accounts WHERE ranked = 1 AND (cups > @cups OR (cups = @cups AND id < @id));",
                ("@cups", cups), ("@id", userId));
        });
}
