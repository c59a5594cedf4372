namespace HomeShop.Engine.Tree;

/// <summary>
/// A behaviour with no look and no hooks of its own that owns routines which must outlive any
/// screen (requests that complete while their screen is hidden). Put it on a node that is never
/// deactivated.
/// </summary>
public class RoutineRunner : Behaviour
{
}
