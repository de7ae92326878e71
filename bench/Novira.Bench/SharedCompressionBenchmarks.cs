/*
 * Setup prepares the JSON text and its packed form once, so each benchmark times just its own
 * direction and returns a number that keeps the work from being optimised away.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Misc;

namespace Novira.Bench;

/// <summary>Packing and unpacking a typical finished five-round game document.</summary>
[MemoryDiagnoser]
public class SharedCompressionBenchmarks
{
    private string _json = null!;
    private string _packed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _json = SharedSamples.FiveRoundGame().ToJson();
        _packed = Compression.Compress(_json);
        Console.WriteLine($"// document {Encoding.UTF8.GetByteCount(_json)} bytes of UTF-8, packed text {_packed.Length} chars");
    }

    [Benchmark]
    public int Compress() => Compression.Compress(_json).Length;

    [Benchmark]
    public int Decompress() => Compression.Decompress(_packed).Length;

    /// <summary>
    /// The gap between this and Decompress is the cost of parsing the JSON.
    /// </summary>
    [Benchmark]
    public int DecompressAndParse() => Compression.Decompress(_packed).ToJsonGameData().MusicTurns.Count;
}
