using System.Globalization;

namespace Novira.Engine.Text;

/// <summary>
/// Strips <c>&lt;size=N&gt;..&lt;/size&gt;</c> tags and records the font size of every remaining
/// character. Anything that is not a well-formed size tag stays as literal text.
/// </summary>
internal static class RichText
{
    private const string OpenPrefix = "<size=";
    private const string Close = "</size>";

    /// <returns>The visible text, and per-character sizes or null when no tag changed the size.</returns>
    /// <param name="tagScale">What each tag's size is multiplied by (the scale the text is drawn at).</param>
    public static (string Text, float[]? Sizes) Parse(string source, float baseSize, float tagScale = 1f)
    {
        if (!source.Contains('<'))
            return (source, null);

        var text = new System.Text.StringBuilder(source.Length);
        var sizes = new List<float>(source.Length);
        var stack = new Stack<float>();
        var current = baseSize;
        var changed = false;
        var i = 0;
        while (i < source.Length)
        {
            if (TryReadOpen(source, i, out var size, out var openLength))
            {
                stack.Push(current);
                current = size * tagScale;
                changed = true;
                i += openLength;
                continue;
            }

            if (stack.Count > 0 && string.CompareOrdinal(source, i, Close, 0, Close.Length) == 0)
            {
                current = stack.Pop();
                i += Close.Length;
                continue;
            }

            text.Append(source[i]);
            sizes.Add(current);
            i++;
        }

        return changed ? (text.ToString(), sizes.ToArray()) : (text.ToString(), null);
    }

    private static bool TryReadOpen(string source, int at, out float size, out int length)
    {
        size = 0;
        length = 0;
        if (string.CompareOrdinal(source, at, OpenPrefix, 0, OpenPrefix.Length) != 0)
            return false;
        var end = source.IndexOf('>', at + OpenPrefix.Length);
        if (end < 0)
            return false;
        var number = source.AsSpan(at + OpenPrefix.Length, end - at - OpenPrefix.Length).Trim().TrimEnd("px");
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out size)
            || !float.IsFinite(size) || size <= 0 || size > 1000)
            return false;
        length = end - at + 1;
        return true;
    }
}
