using System.Collections.Concurrent;

namespace Novira.Engine;

/// <summary>
/// The one thread that writes the preference files of every store in the process. A write waits for the disk
/// (its flush can take tens of milliseconds on a busy machine); on a thread of its own it holds up neither the
/// frame nor the thread pool, whose threads carry the network's answers.
/// </summary>
internal static class PreferencesWriter
{
    private static readonly BlockingCollection<PreferencesStore> Due = [];

    static PreferencesWriter() => new Thread(Run) { IsBackground = true, Name = "Preferences writer" }.Start();

    /// <summary>Queues <paramref name="store"/>: the writer writes the latest values it was handed.</summary>
    public static void Enqueue(PreferencesStore store) => Due.Add(store);

    private static void Run()
    {
        foreach (var store in Due.GetConsumingEnumerable())
            store.WritePending();
    }
}
