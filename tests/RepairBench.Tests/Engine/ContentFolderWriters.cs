namespace RepairBench.Tests.Engine;

/// <summary>
/// Tests that write scratch files into the tests' own content folder (scene files must lie in
/// it) or copy that whole folder: run one after another, so that no copy meets a scratch file
/// being written or deleted.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ContentFolderWriters
{
    public const string Name = "Writers and copiers of the content folder";
}
