using System.Collections;
using System.Numerics;
using Misc;
using Novira.Engine;
using Novira.Engine.Animation;
using Novira.Engine.Text;
using Novira.Engine.UI;

namespace Menus;

/// <summary>
/// The toast at the top of the screen. A new message replaces the one showing and restarts its timer; there
/// is no queue, so the latest news always wins.
/// </summary>
public sealed class PopupManager : Singleton<PopupManager>
{
    public const string VisibleParameter = "IsVisible";
    private static readonly int _isVisible = Animator.StringToHash(VisibleParameter);
    private static readonly Vector2 _restPosition = new(0, 60);
    private static readonly Vector2 _size = new(960, 150);

    private Label _popupText = null!;
    private Animator _animator = null!;
    private Sequence? _popupCoroutine;

    protected override void Awake()
    {
        BuildView();
        _animator = GetComponent<Animator>()!;
    }

    /// <summary>How long a toast stays when its caller does not say.</summary>
    public const float DefaultSeconds = 5f;

    public void DisplayPopup(string text, float duration = DefaultSeconds)
    {
        _popupText.Text = text;
        StopSequence(_popupCoroutine);
        _popupCoroutine = StartSequence(Display(duration));
    }

    private IEnumerator Display(float duration)
    {
        _animator.SetBool(_isVisible, true);
        yield return Wait.Seconds(duration);
        _animator.SetBool(_isVisible, false);
    }

    /// <summary>A dark pill that slides down from above the screen; it never takes taps.</summary>
    private void BuildView()
    {
        Node.Anchor = Anchor.Top;
        Node.Position = _restPosition;
        Node.Size = _size;
        Node.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        Node.AddComponent(new Animator { Controller = AnimatorPresets.Popup(_restPosition, new Vector2(0, -260), VisibleParameter) });
        Node.Children.Add(new Node("Face")
        {
            Components =
            {
                new Image { Color = Theme.ToastBackground, Round = true, ShadowColor = Theme.Shadow, ShadowOffset = new(0, 10) },
            },
        });
        Node.Children.Add(new Node("Dot")
        {
            Anchor = Anchor.Right, Position = new(-60, 0), Size = new(22, 22),
            Components = { new Image { Color = Theme.Accent, Round = true } },
        });
        Node.Children.Add(new Node("Text")
        {
            Margin = new(60, 0, 110, 0),
            Components = { (_popupText = new Label { Style = Theme.BodyStrong, Color = Color.White, Alignment = TextAlignment.Center }) },
        });
    }
}
