namespace Tovalia.Shared.Master;

/// <summary>Lookup by ID that keeps the first row in file order when an ID repeats.</summary>
internal sealed class FirstIndex<TKey, TRow> where TKey : notnull where TRow : class
{
    private readonly Dictionary<TKey, TRow> byId_ = new();

    public void Add(TKey id, TRow row) => byId_.TryAdd(id, row);

    public TRow? Get(TKey id) => byId_.GetValueOrDefault(id);
}
