using Engine.Runtime;

namespace Engine.Ui;

/// <summary>
/// A tween of an element's local scale from its value at the start to a target over a time, counted in
/// scaled frame time (unscaled when asked) from the frame after it starts. It stops quietly when its
/// element is destroyed; on completion it sets the target exactly and calls its completion callback.
/// </summary>
public sealed class Tween
{
    private readonly Transform _target;
    private readonly Vector3 _from;
    private readonly Vector3 _to;
    private readonly float _duration;
    private readonly int _startFrame;
    private Action? _onComplete;
    private float _elapsed;

    private Tween(Transform target, Vector3 to, float duration)
    {
        _target = target;
        _from = target.localScale;
        _to = to;
        _duration = duration;
        _startFrame = Time.frameCount;
        EngineLoop.Instance.ScheduleRepeating(PlayerLoopTiming.Update, Step);
    }

    public Ease ease { get; private set; } = Ease.OutBack;
    public float overshoot { get; private set; } = Easing.DefaultOvershoot;
    public bool ignoreTimeScale { get; private set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds counted so far.</summary>
    public float Elapsed => _elapsed;

    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target) throw new ArgumentException("Cannot tween a destroyed element.", nameof(target));
        return new Tween(target, to, duration);
    }

    public Tween SetEase(Ease value, float overshootAmount = Easing.DefaultOvershoot)
    {
        ease = value;
        overshoot = overshootAmount;
        return this;
    }

    public Tween SetUpdate(bool unscaledTime)
    {
        ignoreTimeScale = unscaledTime;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> true it jumps to the target first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) Finish();
        IsActive = false;
    }

    /// <summary>The value the tween gives after the given seconds.</summary>
    public Vector3 ValueAt(float seconds)
    {
        var t = _duration <= 0 ? 1f : Math.Clamp(seconds / _duration, 0f, 1f);
        return Vector3.Lerp(_from, _to, Easing.Evaluate(ease, t, overshoot));
    }

    private bool Step()
    {
        if (!IsActive) return false;
        if (!_target)
        {
            // The element is gone: stop without a word.
            IsActive = false;
            return false;
        }
        if (Time.frameCount == _startFrame) return true;
        _elapsed += ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        if (_elapsed + 1e-6f >= _duration)
        {
            Finish();
            IsActive = false;
            return false;
        }
        _target.localScale = ValueAt(_elapsed);
        return true;
    }

    private void Finish()
    {
        if (!IsComplete && _target) _target.localScale = _to;
        IsComplete = true;
        var done = _onComplete;
        _onComplete = null;
        if (done is null) return;
        try
        {
            done();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
