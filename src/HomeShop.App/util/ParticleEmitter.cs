using HomeShop.Engine.Tree;

namespace HomeShop.App.Util;

/// <summary>
/// The timing of a particle effect: how long it plays, after what delay, and whether it loops.
/// Drawing particles is not part of the shop; the timing lets effect lengths be computed.
/// </summary>
public class ParticleEmitter : Component
{
    public float Duration = 5f;
    /// <summary>Delay before the effect starts, in seconds (the start-delay multiplier).</summary>
    public float StartDelay;
    public bool Loop;
}
