using HomeShop.Engine.Controls;
using HomeShop.Engine.Tree;

namespace HomeShop.App.Widgets;

/// <summary>A list cell that wants to know when the list takes it back (optional for a cell).</summary>
public interface IScrollCellReturn
{
    void ScrollCellReturn();
}

/// <summary>
/// The app's one adapter for the recycling list it sits beside: hands out cells from a pool made
/// from one template, takes them back when they leave the view, and turns every "fill this
/// cell" into a call of the callback the owning screen registered.
/// </summary>
/// <remarks>
/// <para>The screen owns the records; the adapter knows only their count. The screen's callback
/// looks up record <c>idx</c> and hands it to the cell's <c>ScrollCellIndex(record)</c>; the
/// screen keeps its record list and the count given to <see cref="ShowList"/> in step.</para>
/// <para>The pool is last in, first out: the cell returned most recently is handed out first.
/// Cells are never destroyed here; once the pool holds enough, scrolling creates none.</para>
/// <para>The template is <see cref="cellTemplate"/>, or, when the layout names it only on the
/// list (<c>cellTemplate="…"</c> on the RecyclingList element), the list's own.</para>
/// </remarks>
public class InitOnStartBase : Behaviour, ICellSource, IDataSource
{
    public Node cellTemplate;
    public int totalCount = -1;
    [NonSerialized] public RecyclingList ls;
    [NonSerialized] public readonly Stack<Node> pool = new();
    [NonSerialized] public Action<Node, int> m_FuncCallBackFunc;

    /// <summary>Registers the screen's fill callback (replacing any earlier one) and becomes the list's cell and data source.</summary>
    public void Init(Action<Node, int> callBack)
    {
        m_FuncCallBackFunc = callBack;
        ls = Node.GetComponent<RecyclingList>()
            ?? throw new InvalidOperationException($"'{Node.Path}' has no recycling list for its adapter.");
        cellTemplate ??= ls.CellTemplate;
        ls.CellSource = this;
        ls.DataSource = this;
    }

    /// <summary>Shows <paramref name="count"/> records, filled again from the first one.</summary>
    public void ShowList(int count)
    {
        totalCount = count;
        RefreshData();
    }

    /// <summary>Gives the list the record count and refills it from item 0, scrolled to the top.</summary>
    public void RefreshData()
    {
        if (ls == null) return;
        ls.TotalCount = totalCount;
        ls.RefillCells(0, fillViewRect: false, contentOffset: 0);
    }

    /// <summary>The most recently returned idle cell, or a new one from the template; the index is not needed.</summary>
    public virtual Node GetObject(int index)
    {
        while (pool.Count > 0)
        {
            var cell = pool.Pop();
            if (cell.IsDestroyed) continue;
            if (!cell.ActiveSelf) cell.SetActive(true);
            return cell;
        }
        if (cellTemplate == null)
            throw new InvalidOperationException($"The list adapter on '{Node.Path}' has no cell template.");
        var created = Scene.Instantiate(cellTemplate);
        if (!created.ActiveSelf) created.SetActive(true);
        return created;
    }

    /// <summary>Takes back a cell that left the view: tells it, hides it, keeps it under the adapter, pools it.</summary>
    public virtual void ReturnObject(Node trans)
    {
        foreach (var listener in trans.GetComponents<IScrollCellReturn>()) listener.ScrollCellReturn();
        if (trans.ActiveSelf) trans.SetActive(false);
        trans.SetParent(Node, keepWorldPosition: false);
        pool.Push(trans);
    }

    /// <summary>Fills <paramref name="cell"/> with record <paramref name="idx"/> through the screen's callback, if one is registered.</summary>
    public virtual void ProvideData(Node cell, int idx) => m_FuncCallBackFunc?.Invoke(cell, idx);

    /// <summary>Drops the screen's callback.</summary>
    public void DisposeAll() => m_FuncCallBackFunc = null;

    protected override void OnDestroyed() => DisposeAll();
}
