namespace Novira.Backend.Game;

/// <summary>
/// What an item read from memory was changed in the database by someone else first (another process on the
/// same database). The item is undone, the changed state read back, and the item run again.
/// </summary>
public sealed class ChangedElsewhereException(string what) : Exception($"{what} was changed elsewhere first.");
