namespace Novira.Engine.Animation;

/// <summary>
/// Keeps an element's animation where it was across a hide and a show: on disable it notes each layer's state
/// and normalised time and every parameter's value, on enable it plays those states from those times and puts
/// the values back (a trigger that was still set fires again). Put it on the node of an animator that starts
/// over when shown (<see cref="Animator.KeepStateOnDisable"/> false).
/// </summary>
public sealed class RestoreAnimator : Component
{
    private Animator? _animator;
    private Dictionary<int, AnimatorStateInfo> _stateInfoByLayer = null!;
    private Dictionary<AnimatorParameter, object> _parameterValues = null!;

    protected override void Awake()
    {
        _stateInfoByLayer = [];
        _parameterValues = [];
        _animator = GetComponent<Animator>();
    }

    protected override void OnDisable()
    {
        ResetInternalState();
        if (_animator is null)
            return;
        for (var layer = 0; layer < _animator.LayerCount; layer++)
            _stateInfoByLayer[layer] = _animator.GetCurrentAnimatorStateInfo(layer);
        foreach (var parameter in _animator.Parameters)
        {
            switch (parameter.Type)
            {
                case AnimatorParameterType.Float:
                    _parameterValues[parameter] = _animator.GetFloat(parameter.NameHash);
                    break;
                case AnimatorParameterType.Int:
                    _parameterValues[parameter] = _animator.GetInteger(parameter.NameHash);
                    break;
                case AnimatorParameterType.Bool:
                case AnimatorParameterType.Trigger:
                    _parameterValues[parameter] = _animator.GetBool(parameter.NameHash);
                    break;
            }
        }
    }

    protected override void OnEnable()
    {
        // Shown for the first time, or shown again without having been hidden: nothing was noted.
        if (_animator is null || (_stateInfoByLayer.Count == 0 && _parameterValues.Count == 0))
            return;
        foreach (var (layer, info) in _stateInfoByLayer)
        {
            if (info.ShortNameHash != 0)
                _animator.Play(info.ShortNameHash, layer, info.NormalizedTime);
        }
        foreach (var (parameter, value) in _parameterValues)
        {
            switch (parameter.Type)
            {
                case AnimatorParameterType.Float:
                    _animator.SetFloat(parameter.NameHash, (float)value);
                    break;
                case AnimatorParameterType.Int:
                    _animator.SetInteger(parameter.NameHash, (int)value);
                    break;
                case AnimatorParameterType.Bool:
                    _animator.SetBool(parameter.NameHash, (bool)value);
                    break;
                case AnimatorParameterType.Trigger when (bool)value:
                    _animator.SetTrigger(parameter.NameHash);
                    break;
            }
        }
        ResetInternalState();
    }

    /// <summary>Forgets what was noted, so the next show replays nothing.</summary>
    public void ResetInternalState()
    {
        _stateInfoByLayer.Clear();
        _parameterValues.Clear();
    }
}
