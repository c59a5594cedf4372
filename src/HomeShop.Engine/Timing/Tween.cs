using HomeShop.Engine.Platform;

namespace HomeShop.Engine.Timing;

/// <summary>Easing curves for value animations; <see cref="OutQuad"/> is the default.</summary>
public enum Ease { Linear, OutQuad, InQuad, InOutQuad, OutCubic }

/// <summary>A value animation over a duration of frame-loop time. It can be stopped at any time.</summary>
public sealed class Tween
{
    private readonly Action<float> _apply;
    private readonly float _from, _to, _duration;
    private readonly Ease _ease;
    private float _elapsed;

    internal Tween(float from, float to, float duration, Ease ease, Action<float> apply, ITweenTarget? target, long startFrame)
    {
        _from = from; _to = to; _duration = duration; _ease = ease; _apply = apply;
        Target = target; StartFrame = startFrame;
    }

    public ITweenTarget? Target { get; }
    internal long StartFrame { get; }
    public bool IsPlaying { get; private set; } = true;
    public event Action? Completed;

    /// <summary>Stops where it is; the completion handler is not called.</summary>
    public void Stop() => IsPlaying = false;

    internal void Advance(float dt)
    {
        if (!IsPlaying) return;
        if (Target != null && Target.IsDestroyed) { IsPlaying = false; return; }
        _elapsed += dt;
        float t = _duration <= 0 ? 1 : Math.Clamp(_elapsed / _duration, 0, 1);
        try
        {
            _apply(_from + (_to - _from) * Evaluate(_ease, t));
            if (t >= 1)
            {
                IsPlaying = false;
                Completed?.Invoke();
            }
        }
        catch (Exception e)
        {
            // A faulty animation ends; the other tweens and the frame loop go on.
            IsPlaying = false;
            PlatformLog.Error($"A tween on '{Target?.Path}' failed: {e}");
        }
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        _ => t,
    };
}

/// <summary>Advances the tweens of one scene once per tick.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new();
    private readonly ListSnapshot<Tween> _snapshot = new();
    private FrameLoop? _loop;

    public int Count => _tweens.Count;

    internal void Bind(FrameLoop loop) => _loop = loop;

    public Tween Start(float from, float to, float duration, Action<float> apply, Ease ease = Ease.OutQuad, ITweenTarget? target = null)
    {
        var tween = new Tween(from, to, duration, ease, apply, target, _loop?.FrameCount ?? 0);
        _tweens.Add(tween);
        return tween;
    }

    internal void Advance(float dt)
    {
        if (_tweens.Count == 0) return;
        long frame = _loop?.FrameCount ?? long.MaxValue;
        var tweens = _snapshot.Take(_tweens);
        try
        {
            foreach (var t in tweens)
                if (t.StartFrame < frame) t.Advance(dt);
        }
        finally { _snapshot.Return(tweens); }
        _tweens.RemoveAll(static t => !t.IsPlaying);
    }
}
