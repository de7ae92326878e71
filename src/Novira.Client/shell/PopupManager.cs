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

    internal Label PopupText => _popupText;

    internal Animator Animator => _animator;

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
        Node.Place(Anchor.Top, _restPosition, _size);
        Node.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false });
        Node.AddComponent(new Animator { Controller = AnimatorPresets.Popup(_restPosition, new Vector2(0, -260), VisibleParameter) });
        new Node("Shadow", Node).Place(Anchor.Top, new Vector2(0, 10), _size)
            .AddComponent(new Image { Color = Theme.Shadow, CornerRadius = _size.Y / 2, RaycastTarget = false });
        new Node("Face", Node)
            .AddComponent(new Image { Color = Theme.ToastBackground, CornerRadius = _size.Y / 2, RaycastTarget = false });
        Theme.Circle(Node, "Dot", Anchor.Right, new Vector2(-60, 0), 22, Theme.Accent);
        _popupText = Theme.Text(new Node("Text", Node).Stretch(left: 60, right: 110), "", Theme.BodyStrong,
            Color.White, TextAlignment.Center);
    }
}
