namespace HomeShop.Engine.Timing;

/// <summary>
/// A reused copy of a list, for walking it while the callbacks it runs add to it or remove
/// from it, without a new array every tick. A nested walk, while the copy is out, gets a
/// fresh one.
/// </summary>
internal sealed class ListSnapshot<T>
{
    private List<T>? _spare = new();

    public List<T> Take(List<T> source)
    {
        var copy = _spare ?? new List<T>(source.Count);
        _spare = null;
        copy.AddRange(source);
        return copy;
    }

    public void Return(List<T> copy)
    {
        copy.Clear();
        _spare = copy;
    }
}
