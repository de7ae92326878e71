using Novira.Engine.Media;

namespace Misc;

/// <summary>The clip of one interface sound; no clip when its file was missing or unreadable.</summary>
public readonly record struct SoundInfo(Sound Sound, AudioClip? Clip);
