namespace RepairBench.Engine.Scene;

/// <summary>
/// Slash-separated paths to scene objects, read the same way by the scene loader, by replays and
/// by lookups in code: "/A/B" starts at the scene's top level; ".", "./B" and "../B" start at an
/// object; any other path names the one object whose full path ends with it. When two objects
/// match, none does: the path has to say more.
/// </summary>
public static class ScenePaths
{
    public static bool IsRelative(string path) =>
        path == "." || path == ".." || path.StartsWith("./", StringComparison.Ordinal) || path.StartsWith("../", StringComparison.Ordinal);

    /// <summary>
    /// The object at <paramref name="path"/>, read from <paramref name="from"/> when relative; null,
    /// with the reason in <paramref name="error"/>, when the path is empty, dangling or ambiguous.
    /// </summary>
    /// <param name="byName">The scene's objects by name, when the caller keeps such an index; otherwise the tree is walked.</param>
    public static SceneObject? Resolve(GameScene scene, SceneObject? from, string path, out string? error,
        IReadOnlyDictionary<string, List<SceneObject>>? byName = null) =>
        Resolve(scene, from, path, IsRelative(path) ? [] : Names(path), out error, byName);

    /// <summary>As <see cref="Resolve(GameScene, SceneObject?, string, out string?, IReadOnlyDictionary{string, List{SceneObject}}?)"/>, with the names of the path split ahead (<see cref="Names"/>), so that a lookup in play builds nothing.</summary>
    public static SceneObject? Resolve(GameScene scene, SceneObject? from, string path, string[] names, out string? error,
        IReadOnlyDictionary<string, List<SceneObject>>? byName = null)
    {
        error = null;
        if (IsRelative(path))
        {
            if (from is null) { error = $"relative reference \"{path}\" with no object to start from"; return null; }
            return Walk(from, path) ?? Dangling(path, $" relative to {from.Path}", out error);
        }
        if (names.Length == 0) { error = "empty reference"; return null; }
        SceneObject? found = null, second = null;
        if (path.StartsWith('/'))
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count && found is null; i++)
                if (roots[i].Name == names[0]) found = roots[i];
            for (int i = 1; i < names.Length && found is not null; i++) found = found.FindChild(names[i]);
            return found ?? Dangling(path, "", out error);
        }
        if (byName is not null)
        {
            if (byName.TryGetValue(names[^1], out var candidates))
                for (int i = 0; i < candidates.Count && second is null; i++)
                    Match(candidates[i], names, ref found, ref second);
        }
        else
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count && second is null; i++) Search(roots[i], names, ref found, ref second);
        }
        if (second is not null)
        {
            error = $"ambiguous reference \"{path}\": more than one object matches ({found!.Path} and {second.Path}); give more of the path";
            return null;
        }
        return found ?? Dangling(path, "", out error);
    }

    /// <summary>The names of a path, empty parts left out.</summary>
    public static string[] Names(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The object at a path from <paramref name="from"/>: names step to a child, ".." to the parent, "." and empty parts stay.</summary>
    public static SceneObject? Walk(SceneObject from, string path)
    {
        SceneObject? current = from;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = part switch { "." => current, ".." => current.Parent, _ => current.FindChild(part) };
            if (current is null) return null;
        }
        return current;
    }

    private static SceneObject? Dangling(string path, string where, out string error)
    {
        error = $"dangling reference \"{path}\": no object has that path{where}";
        return null;
    }

    private static void Search(SceneObject o, string[] names, ref SceneObject? found, ref SceneObject? second)
    {
        Match(o, names, ref found, ref second);
        // A subtree not made yet is made only when one of its objects would match.
        if (o.Deferred is { } deferred && !deferred.MayEnd(o, names)) return;
        for (int i = 0; i < o.ChildCount && second is null; i++) Search(o.GetChild(i), names, ref found, ref second);
    }

    private static void Match(SceneObject o, string[] names, ref SceneObject? found, ref SceneObject? second)
    {
        var cur = o;
        for (int i = names.Length - 1; i >= 0; i--)
        {
            if (cur is null || cur.Name != names[i]) return;
            cur = cur.Parent;
        }
        if (found is null) found = o;
        else second = o;
    }
}
