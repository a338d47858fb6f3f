namespace RepairBench.Engine.Scene;

/// <summary>The components and children of an object, made only when first asked for (see <see cref="SceneObject.DeferSubtree"/>).</summary>
internal interface IDeferredSubtree
{
    /// <summary>Makes the components and children of <paramref name="owner"/>, which is still inactive.</summary>
    void Build(SceneObject owner);

    /// <summary>
    /// Whether an object of the subtree, once made, would end the path whose names are
    /// <paramref name="names"/> (see <see cref="ScenePaths"/>): a lookup asks this instead of making the subtree.
    /// </summary>
    bool MayEnd(SceneObject owner, string[] names);
}
