namespace HomeShop.Engine.Timing;

/// <summary>What the frame loop ticks once per frame after the posted work (a scene).</summary>
public interface ITickable
{
    void Tick();

    /// <summary>Whether routines, tweens or per-frame hooks are waiting for a next tick.</summary>
    bool HasTimedWork { get; }

    /// <summary>
    /// Frame-loop seconds after the current time until a tick has work (0: the next frame;
    /// infinity: none until something happens).
    /// </summary>
    double SecondsUntilWork { get; }
}

/// <summary>Whoever owns routines and delayed calls (a behaviour): told when one of them ends.</summary>
public interface IRoutineOwner
{
    void ForgetRoutine(Routine routine);
    void ForgetDelayedCall(DelayedCall call);
}

/// <summary>What a tween animates (a node): once it is destroyed the tween stops.</summary>
public interface ITweenTarget
{
    bool IsDestroyed { get; }

    /// <summary>Where the target sits, for the log.</summary>
    string Path { get; }
}
