using System.Numerics;
using System.Runtime.CompilerServices;
using Novira.Engine.Text;

namespace Novira.Engine.UI;

/// <summary>
/// A 64-bit digest of everything a frame would draw: the scene is walked as for drawing, but each call only
/// mixes its arguments in. Two frames with the same digest look the same, so the second need not be drawn.
/// Whatever changes the picture (a setter, a tween, an animator, a field written directly, a caret that blinks
/// by the clock) changes a call, so nothing has to remember to mark itself changed. Allocation-free.
/// </summary>
internal sealed class DrawFingerprint : IDrawContext
{
    private const ulong Prime = 0x100000001B3;
    private readonly Host _host;
    private ulong _hash;
    private ulong _previous;

    private DrawFingerprint(Host host) => _host = host;

    /// <summary>The host's digest, made on first use; it then tells the host each frame whether the scene changed.</summary>
    public static DrawFingerprint Of(Host host) => host.Feature(static host =>
    {
        var fingerprint = new DrawFingerprint(host);
        host.SetSceneChangedCheck(fingerprint.SceneChanged);
        return fingerprint;
    });

    public float Scale { get; private set; } = 1f;

    /// <summary>Lets texts rasterise, then tells whether the scene would be drawn differently from the last frame.</summary>
    private bool SceneChanged()
    {
        var scale = _host.TextScale;
        SceneRenderer.Prepare(_host.Scene, scale);
        var previous = _previous;
        _previous = Of(_host.Scene, scale, _host.Text?.Atlas.Generation ?? 0);
        return _previous != previous;
    }

    /// <summary>The digest of <paramref name="scene"/> as it would be drawn now at <paramref name="scale"/>.</summary>
    private ulong Of(Scene scene, float scale, int atlasGeneration)
    {
        Scale = scale;
        _hash = 0xCBF29CE484222325;
        Mix(scale);
        // New texts land in unused atlas space and are drawn by new calls; reused space comes with a new generation.
        Mix(atlasGeneration);
        SceneRenderer.Draw(scene, this);
        return _hash;
    }

    public void FillRect(Rect rect, Color color, float cornerRadius = 0)
    {
        Mix(1);
        Mix(rect);
        Mix(color);
        Mix(cornerRadius);
    }

    public void StrokeRect(Rect rect, Color color, float thickness, float cornerRadius = 0)
    {
        Mix(7);
        Mix(rect);
        Mix(color);
        Mix(thickness);
        Mix(cornerRadius);
    }

    public void DrawSprite(Sprite sprite, Rect source, Rect dest, Color tint, float cornerRadius = 0)
    {
        Mix(2);
        Mix(RuntimeHelpers.GetHashCode(sprite));
        Mix(source);
        Mix(dest);
        Mix(tint);
        Mix(cornerRadius);
    }

    public void FillPie(Rect bounds, float startDegrees, float sweepDegrees, Color color, Sprite? sprite = null)
    {
        Mix(3);
        Mix(bounds);
        Mix(startDegrees);
        Mix(sweepDegrees);
        Mix(color);
        Mix(sprite is null ? 0 : RuntimeHelpers.GetHashCode(sprite));
    }

    public void DrawText(in TextSprite text, Rect dest, Color color)
    {
        Mix(4);
        Mix(text.Page);
        Mix(text.X);
        Mix(text.Y);
        Mix(text.Width);
        Mix(text.Height);
        Mix(text.Generation);
        Mix(dest);
        Mix(color);
    }

    public void PushClip(Rect rect)
    {
        Mix(5);
        Mix(rect);
    }

    public void PopClip() => Mix(6);

    private void Mix(Rect rect)
    {
        Mix(rect.X);
        Mix(rect.Y);
        Mix(rect.Width);
        Mix(rect.Height);
    }

    private void Mix(Color color)
    {
        Mix(color.R);
        Mix(color.G);
        Mix(color.B);
        Mix(color.A);
    }

    private void Mix(float value) => Mix(BitConverter.SingleToInt32Bits(value));

    // The rotation carries high bits back down, so a change anywhere in a value reaches every bit of the digest.
    private void Mix(int value) => _hash = BitOperations.RotateLeft((_hash ^ (uint)value) * Prime, 27);
}
