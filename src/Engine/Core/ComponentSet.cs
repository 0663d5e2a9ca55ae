namespace BusMission.Engine;

/// <summary>
/// The live components of one kind in an engine, in the order they were added, so finding "the
/// one that counts" (the listener, the drawing camera) walks a handful rather than every object.
/// Removed components drop out as the set is read.
/// </summary>
internal sealed class ComponentSet<T> where T : Component
{
    private readonly List<T> _items = new();

    public void Add(T c) => _items.Add(c);

    /// <summary>The live members, oldest first.</summary>
    public List<T> Live()
    {
        _items.RemoveAll(static c => !c.IsAlive);
        return _items;
    }
}
