namespace BusMission.Engine;

/// <summary>
/// Class-wide fields kept per engine instance rather than in statics, so two engines in one
/// process never see each other's objects.
/// </summary>
public sealed class ClassSlots
{
    private readonly Dictionary<(Type, string), object?> _slots = new();

    public T? Get<T>(Type owner, string field) where T : class =>
        _slots.TryGetValue((owner, field), out var v) ? v as T : null;

    public void Set(Type owner, string field, object? value) => _slots[(owner, field)] = value;

    internal void Clear() => _slots.Clear();
}

/// <summary>The instance lookup: the stored instance while it lives, else the first live one in the loaded scene.</summary>
public static class InstanceLookup
{
    private const string Slot = "instance";

    public static T? Find<T>(GameEngine engine, bool markSurvive = false) where T : Component
    {
        var stored = engine.Slots.Get<T>(typeof(T), Slot);
        if (stored is not null && stored.IsAlive) return stored;
        var found = engine.Scenes.FindFirst<T>();
        engine.Slots.Set(typeof(T), Slot, found);
        if (found is not null && markSurvive) engine.Scenes.MarkSurvive(found.Object);
        return found;
    }

    /// <summary>The stored instance if it still lives, without searching.</summary>
    public static T? Stored<T>(GameEngine engine) where T : Component
    {
        var stored = engine.Slots.Get<T>(typeof(T), Slot);
        return stored is not null && stored.IsAlive ? stored : null;
    }

    public static void Store<T>(GameEngine engine, T? instance) where T : Component =>
        engine.Slots.Set(typeof(T), Slot, instance);
}
