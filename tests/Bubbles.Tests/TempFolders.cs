namespace Bubbles.Tests;

/// <summary>
/// The folders a test makes for the game's data and pictures, removed when the test ends: a test
/// class derives from this and asks <see cref="Temp"/> for each folder it needs.
/// </summary>
public abstract class TempFolders : IDisposable
{
    private readonly List<string> temps = new();

    protected string Temp()
    {
        var d = Path.Combine(Path.GetTempPath(), "bubbles-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        temps.Add(d);
        return d;
    }

    public virtual void Dispose()
    {
        foreach (var d in temps)
            try { Directory.Delete(d, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
