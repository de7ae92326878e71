using System.Collections;

namespace Novira.Engine.Tests;

/// <summary>A shared list of what happened, in order, for lifecycle and sequence tests.</summary>
internal sealed class Journal
{
    public List<string> Entries { get; } = [];

    public void Add(string entry) => Entries.Add(entry);

    public string Joined => string.Join(" ", Entries);

    public void Clear() => Entries.Clear();
}

/// <summary>Writes every lifecycle callback into a journal, prefixed with its tag.</summary>
internal sealed class Recorder : Component
{
    public Journal Journal { get; init; } = new();
    public string Tag { get; init; } = "c";
    public bool ThrowInUpdate { get; set; }

    protected override void Awake() => Journal.Add($"{Tag}.Awake");
    protected override void OnEnable() => Journal.Add($"{Tag}.OnEnable");
    protected override void Start() => Journal.Add($"{Tag}.Start");

    protected override void Update()
    {
        Journal.Add($"{Tag}.Update");
        if (ThrowInUpdate)
            throw new InvalidOperationException("update failed on purpose");
    }

    protected override void LateUpdate() => Journal.Add($"{Tag}.LateUpdate");
    protected override void OnDisable() => Journal.Add($"{Tag}.OnDisable");
    protected override void OnDestroy() => Journal.Add($"{Tag}.OnDestroy");
}

/// <summary>A component with nothing of its own, to own sequences in tests.</summary>
internal sealed class Runner : Component
{
    public Sequence Run(IEnumerator routine) => StartSequence(routine);
}
