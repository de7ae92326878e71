namespace Novira.Engine.Media;

/// <summary>A fully decoded sound: interleaved signed 16-bit PCM.</summary>
public sealed class AudioClip
{
    public string Name = "";
    public int SampleRate;
    public int Channels;
    public short[] Samples = [];
    public double Duration;

    public int FrameCount => Channels > 0 ? Samples.Length / Channels : 0;
}
