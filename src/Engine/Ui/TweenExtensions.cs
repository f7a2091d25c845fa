using Engine.Runtime;

namespace Engine.Ui;

public static class TweenExtensions
{
    /// <summary>Tweens the local scale to a target over a time, with the out-back ease unless set otherwise.</summary>
    public static Tween ScaleTo(this Transform target, Vector3 to, float duration) => Tween.Scale(target, to, duration);
}
