namespace Trimlands.Engine;

/// <summary>
/// Storage in fixed-size pages taken as needed, for the physics world's per-collider tables: a table
/// of a hundred thousand entries wastes at most one page, where a grown array may be half empty.
/// </summary>
internal static class Pages
{
    /// <summary>
    /// Page <paramref name="page"/>, made to hold at least <paramref name="need"/> items. Pages are
    /// <paramref name="full"/> items long but the first, which grows by halves up to that, so that a
    /// small world stays small.
    /// </summary>
    public static T[] Ensure<T>(ref T[][] pages, int page, int need, int full)
    {
        if (page >= pages.Length) Array.Resize(ref pages, Math.Max(page + 1, pages.Length * 2));
        var items = pages[page];
        if (items is not null && items.Length >= need) return items;
        int size = page == 0 ? Math.Min(full, Math.Max(need, Math.Max(64, (items?.Length ?? 0) * 3 / 2))) : full;
        Array.Resize(ref items, size);
        pages[page] = items;
        return items;
    }
}
