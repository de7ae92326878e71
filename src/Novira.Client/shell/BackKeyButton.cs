using Novira.Engine;
using Novira.Engine.UI;

namespace Misc;

/// <summary>
/// Makes the button on its node do what the device back key does on the current screen, for players with only
/// a mouse. Add it after the button; the managers it needs are found when it is created.
/// </summary>
public sealed class BackKeyButton : Component
{
    private GameManager _game = null!;
    private AudioManager _audio = null!;

    protected override void Awake()
    {
        _game = Singleton<GameManager>.In(Scene) ?? throw new InvalidOperationException("A back button needs the GameManager, which this scene does not have.");
        _audio = Singleton<AudioManager>.In(Scene) ?? throw new InvalidOperationException("A back button needs the AudioManager, which this scene does not have.");
        var button = GetComponent<Button>() ?? throw new InvalidOperationException($"'{Node.Name}' has no button to be a back button.");
        button.Clicked += OnClicked;
    }

    private void OnClicked()
    {
        _audio.PlaySound(Sound.Button);
        _game.HandleBack();
    }
}
