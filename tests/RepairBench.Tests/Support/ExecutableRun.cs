namespace RepairBench.Tests.Support;

/// <summary>
/// The executable run in-process in a temporary folder of its own, which holds its settings file
/// and any replay written for it; the folder goes when the test ends.
/// </summary>
public sealed class ExecutableRun : IDisposable
{
    private readonly string[] _always;

    /// <param name="always">Options every run gets after its own (a scene, say); the settings file is always added.</param>
    public ExecutableRun(string prefix, params string[] always)
    {
        Folder = Directory.CreateTempSubdirectory(prefix).FullName;
        _always = [.. always, "--settings", Path.Combine(Folder, "settings.json")];
    }

    public string Folder { get; }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    public string FileWith(string name, string text)
    {
        var p = Path.Combine(Folder, name);
        File.WriteAllText(p, text);
        return p;
    }

    public (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run([.. args, .. _always], o, e);
        return (code, o.ToString(), e.ToString());
    }
}
