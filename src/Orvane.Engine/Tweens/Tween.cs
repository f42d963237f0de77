using System.Numerics;
using Orvane.Engine.Diagnostics;

namespace Orvane.Engine.Tweens;

/// <summary>Animates its node's position, scale and/or alpha between a From and a To value over
/// <see cref="Duration"/> seconds. The factor runs 0 → 1 when played forward and 1 → 0 in reverse.
/// <see cref="Delay"/> is waited once after <see cref="ResetToBeginning"/> (or on the first play), not again when
/// the direction changes. Advances in the update pass on the main thread (scaled time unless
/// <see cref="IgnoreTimeScale"/>); <see cref="Finished"/> runs there when an end is reached.</summary>
public sealed class Tween : Component
{
    private const float EndEpsilon = 1e-5f;

    private float _factor;
    private float _delayLeft;
    private bool _delayDone;
    private bool _forward = true;

    public TweenTarget Target { get; set; } = TweenTarget.Scale;
    public float Delay { get; set; }
    public float Duration { get; set; } = 0.25f;
    public Easing Easing { get; set; } = Easing.Linear;
    public bool IgnoreTimeScale { get; set; }

    public Vector3 PositionFrom { get; set; }
    public Vector3 PositionTo { get; set; }
    public Vector3 ScaleFrom { get; set; } = Vector3.Zero;
    public Vector3 ScaleTo { get; set; } = Vector3.One;
    public float AlphaFrom { get; set; }
    public float AlphaTo { get; set; } = 1f;

    /// <summary>Runs when the factor reaches the end it was playing towards.</summary>
    public event Action<Tween>? Finished;

    /// <summary>0 at the start, 1 at the end (before easing).</summary>
    public float Factor => _factor;

    public bool IsPlaying { get; private set; }

    public bool IsForward => _forward;

    /// <summary>Goes back to the beginning of the current direction, applies it, and re-arms the delay.</summary>
    public void ResetToBeginning()
    {
        _factor = _forward ? 0f : 1f;
        _delayDone = false;
        _delayLeft = Delay;
        Apply();
    }

    public void PlayForward() => Play(forward: true);

    public void PlayReverse() => Play(forward: false);

    /// <summary>Plays towards the end (forward) or the beginning (reverse) from where the factor is now.</summary>
    public void Play(bool forward)
    {
        _forward = forward;
        if (!_delayDone && _delayLeft <= 0f)
            _delayLeft = Delay;
        IsPlaying = true;
        Enabled = true;
    }

    /// <summary>Jumps to a factor and applies it.</summary>
    public void Sample(float factor)
    {
        _factor = Math.Clamp(factor, 0f, 1f);
        Apply();
    }

    protected override void Update()
    {
        if (!IsPlaying)
            return;
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (!_delayDone)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
                return;
            _delayDone = true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        float step = Duration > 0f ? dt / Duration : 1f;
        _factor = Math.Clamp(_factor + (_forward ? step : -step), 0f, 1f);
        // Steps of float seconds add up with rounding; an end missed by a hair is the end.
        if (_forward && _factor > 1f - EndEpsilon)
            _factor = 1f;
        else if (!_forward && _factor < EndEpsilon)
            _factor = 0f;
        Apply();
        if ((_forward && _factor >= 1f) || (!_forward && _factor <= 0f))
        {
            IsPlaying = false;
            try
            {
                Finished?.Invoke(this);
            }
            catch (Exception e)
            {
                EngineLog.Fault(NodeOrNull?.Engine, $"tween finished handler on '{Node.Path}'", e);
            }
        }
    }

    private void Apply()
    {
        if (NodeOrNull is not { } node)
            return;
        float t = Ease(_factor);
        if ((Target & TweenTarget.Position) != 0)
            node.LocalPosition = Vector3.Lerp(PositionFrom, PositionTo, t);
        if ((Target & TweenTarget.Scale) != 0)
            node.LocalScale = Vector3.Lerp(ScaleFrom, ScaleTo, t);
        if ((Target & TweenTarget.Alpha) != 0)
            node.Alpha = AlphaFrom + (AlphaTo - AlphaFrom) * Math.Clamp(t, 0f, 1f);
    }

    private float Ease(float t) => Easing switch
    {
        Easing.EaseIn => t * t,
        Easing.EaseOut => 1f - (1f - t) * (1f - t),
        Easing.EaseInOut => t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t),
        Easing.BackOut => 1f + 2.70158f * MathF.Pow(t - 1f, 3) + 1.70158f * MathF.Pow(t - 1f, 2),
        _ => t,
    };
}
