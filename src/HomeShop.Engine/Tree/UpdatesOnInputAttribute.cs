namespace HomeShop.Engine.Tree;

/// <summary>
/// Marks a behaviour's <see cref="Behaviour.OnUpdate"/> that only reacts to input (a key, a
/// tap): it still runs in every tick, but an idle host need not tick for it, since every frame
/// that brings input is ticked. A subclass that overrides the update again without the mark
/// needs every frame.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class UpdatesOnInputAttribute : Attribute;
