using BusMission.Engine;

namespace BusMission.Game.Mission;

/// <summary>
/// Reads scene-wired entries for the mission components. A missing entry (unset, list too short,
/// object removed, component absent) is reported with one debug line naming the field and index,
/// and the caller skips that step: scene data that falls short must never stop a level.
/// </summary>
internal static class SceneData
{
    /// <summary>Entry <paramref name="index"/> of a per-level list, or null after a "missing Field[i]" line.</summary>
    public static SceneObject? Entry(DebugLog log, List<SceneObject>? list, int index, string field)
    {
        if (list is not null && index >= 0 && index < list.Count)
        {
            var o = list[index];
            if (o is not null && o.IsAlive) return o;
        }
        log.Write($"missing {field}[{index}]");
        return null;
    }

    /// <summary>A single wired object, or null after a "missing Field" line.</summary>
    public static SceneObject? Object(DebugLog log, SceneObject? obj, string field)
    {
        if (obj is not null && obj.IsAlive) return obj;
        log.Write($"missing {field}");
        return null;
    }

    /// <summary>A component on a wired object, or null after a "missing What Type" line.</summary>
    public static T? Part<T>(DebugLog log, SceneObject? obj, string what) where T : class
    {
        if (obj is null || !obj.IsAlive) return null;
        var c = obj.GetComponent<T>();
        if (c is null) log.Write($"missing {what} {typeof(T).Name}");
        return c;
    }

    /// <summary>A component of entry <paramref name="index"/> of a list, logging what is missing.</summary>
    public static T? EntryPart<T>(DebugLog log, List<SceneObject>? list, int index, string field) where T : class
    {
        var o = Entry(log, list, index, field);
        return o is null ? null : Part<T>(log, o, $"{field}[{index}]");
    }

    /// <summary>Entry <paramref name="index"/> of a list of components (texts, sources), or null after a line.</summary>
    public static T? Item<T>(DebugLog log, List<T>? list, int index, string field) where T : Component
    {
        if (list is not null && index >= 0 && index < list.Count)
        {
            var c = list[index];
            if (c is not null && c.IsAlive) return c;
        }
        log.Write($"missing {field}[{index}]");
        return null;
    }

    /// <summary>A wired component reference (UI text, audio source) that may be unset or removed.</summary>
    public static T? Live<T>(DebugLog log, T? component, string field) where T : Component
    {
        if (component is not null && component.IsAlive) return component;
        log.Write($"missing {field}");
        return null;
    }
}
