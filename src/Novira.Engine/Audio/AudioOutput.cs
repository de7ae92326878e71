using Novira.Engine.Media;

namespace Novira.Engine.Audio;

/// <summary>
/// Where sound goes. Voices are opaque handles; the silent output hands out none, so everything that plays
/// keeps its timing from the host clock and works the same without a device.
/// </summary>
public abstract class AudioOutput : IDisposable
{
    /// <summary>True when sound really reaches a device.</summary>
    public abstract bool IsAudible { get; }

    /// <summary>Starts the clip from its beginning; null when nothing can be played.</summary>
    internal abstract object? Start(AudioClip clip, float volume);

    /// <summary>
    /// Gets a clip ready ahead of its first start (a device converts and uploads it), so that the frame that
    /// starts it does not pay for that. Nothing happens where there is nothing to get ready.
    /// </summary>
    internal virtual void Prepare(AudioClip clip) { }

    internal abstract void SetVolume(object voice, float volume);

    internal abstract void Stop(object voice);

    /// <summary>Frees a voice that will not be used again.</summary>
    internal abstract void Release(object voice);

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>No device: plays nothing, quietly.</summary>
public sealed class SilentAudioOutput : AudioOutput
{
    public override bool IsAudible => false;

    internal override object? Start(AudioClip clip, float volume) => null;

    internal override void SetVolume(object voice, float volume) { }

    internal override void Stop(object voice) { }

    internal override void Release(object voice) { }
}
