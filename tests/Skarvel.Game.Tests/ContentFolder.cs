using Skarvel.Game.LevelData;

namespace Skarvel.Game.Tests;

/// <summary>
/// A content folder of a test's own (levels, environments, bikes) that the catalogs read instead of the
/// shipped one until it is disposed. It starts as a copy of the shipped environments and bikes, with the
/// shipped levels too when asked; files are then written over or removed before <see cref="Load"/>.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "skarvel-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder(bool shippedLevels = false)
    {
        Copy("environments");
        Copy("bikes");
        if (shippedLevels) Copy("levels");
        else Directory.CreateDirectory(Path.Combine(Root, "levels"));
    }

    public string LevelsDir => Path.Combine(Root, "levels");
    public string BikesFile => Path.Combine(Root, "bikes", BikeCatalog.FileName);

    /// <summary>The file of level <paramref name="number"/> among the shipped ones ("03-plank-river.json").</summary>
    public string LevelFile(int number) =>
        Directory.GetFiles(LevelsDir, $"{number:00}-*.json").Single();

    public ContentFolder Level(string fileName, string text)
    {
        File.WriteAllText(Path.Combine(LevelsDir, fileName), text);
        return this;
    }

    public ContentFolder Bikes(string text)
    {
        File.WriteAllText(BikesFile, text);
        return this;
    }

    /// <summary>Both catalogs read this folder now.</summary>
    public ContentFolder Load()
    {
        LevelCatalog.LoadFrom(Root);
        BikeCatalog.LoadFile(BikesFile);
        return this;
    }

    private void Copy(string sub)
    {
        string to = Path.Combine(Root, sub);
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(ContentPaths.Find(sub))) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    public void Dispose()
    {
        LevelCatalog.Reset();
        BikeCatalog.Reset();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
