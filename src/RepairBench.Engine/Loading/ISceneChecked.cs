namespace RepairBench.Engine.Loading;

/// <summary>
/// A component whose fields must agree with each other (a range's ends, say), which a bound on
/// each field cannot say. The loader asks it once its fields are set; what it answers is a scene
/// error at the component's entry.
/// </summary>
public interface ISceneChecked
{
    /// <summary>Null when the values make sense together; else what is wrong with them.</summary>
    string? CheckValues();
}
