using System.Collections;
using Engine.Runtime;
using Engine.Ui;

namespace Preview;

/// <summary>
/// The moving part of the sample effect templates: tweens its element's scale from <see cref="from"/> to
/// <see cref="to"/>, starting over each time the object is enabled, so switching an effect off and on
/// replays it.
/// </summary>
public class EffectScaleTween : Behaviour
{
    public Vector3 from = new(0, 0, 1);
    public Vector3 to = Vector3.one;
    public float duration = 0.5f;
    /// <summary>Seconds of scaled time before the first run.</summary>
    public float delay;
    /// <summary>Seconds of scaled time between runs.</summary>
    public float pause;
    public Ease ease = Ease.OutBack;
    public EffectLoop loop = EffectLoop.Restart;

    private Tween? _tween;

    protected override void OnEnable()
    {
        transform.localScale = from;
        StartCoroutine(Run());
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    private void Stop()
    {
        _tween?.Kill();
        _tween = null;
    }

    private IEnumerator Run()
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        var forward = true;
        while (true)
        {
            _tween = transform.ScaleTo(forward ? to : from, duration).SetEase(ease);
            var running = _tween;
            yield return new WaitUntil(() => !running.IsActive);
            if (loop == EffectLoop.Once) yield break;
            if (pause > 0) yield return new WaitForSeconds(pause);
            if (loop == EffectLoop.PingPong) forward = !forward;
            else transform.localScale = from;
        }
    }
}
