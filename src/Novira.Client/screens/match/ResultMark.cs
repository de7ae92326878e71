using Misc;
using Novira.Engine;
using Novira.Engine.UI;

namespace Menus;

/// <summary>How a round or a question ended for one side.</summary>
public enum RoundMark
{
    NotPlayed,
    Won,
    Lost,
}

/// <summary>
/// A small disc telling a result by shape as well as by colour: a check on green, a cross on red, a plain pale
/// disc for what is not played yet, so a colour-blind player reads it as well as anyone.
/// </summary>
public sealed class ResultMark : View
{
    /// <summary>The pale disc of a result not known yet, on the blue screens and on a white card.</summary>
    public static readonly Color OnBlue = Color.White.WithAlpha(0.3f);
    public static readonly Color OnSurface = Theme.SurfaceSunken;

    private readonly Image _disc;
    private readonly Image _icon;
    private readonly Sprite _check;
    private readonly Sprite _cross;
    private readonly Color _notPlayed;
    private RoundMark _mark = (RoundMark)(-1);

    /// <param name="check">The won icon; <paramref name="cross"/> the lost one (the screen owns both).</param>
    public ResultMark(string name, Sprite check, Sprite cross, Color notPlayed) : base(name)
    {
        _check = check;
        _cross = cross;
        _notPlayed = notPlayed;
        _disc = Node.AddComponent(new Image { Round = true });
        Node.Children.Add(new Node("Icon") { Margin = Margin.All(8), Components = { (_icon = new Image { Color = Color.White }) } });
        Mark = RoundMark.NotPlayed;
    }

    public RoundMark Mark
    {
        get => _mark;
        set
        {
            if (_mark == value)
                return;
            _mark = value;
            _disc.Color = value switch { RoundMark.Won => Theme.Success, RoundMark.Lost => Theme.Danger, _ => _notPlayed };
            _icon.Node.SetActive(value != RoundMark.NotPlayed);
            _icon.Sprite = value == RoundMark.Won ? _check : _cross;
        }
    }
}
