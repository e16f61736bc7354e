namespace Nightstep.Desktop.Tests;

/// <summary>
/// A copy of the built program's folder in a temporary place, so a test can damage a file the program reads (a font,
/// a tile) without touching the build. Removed on dispose.
/// </summary>
public sealed class ProgramCopy : IDisposable
{
    public ProgramCopy()
    {
        Folder = Directory.CreateTempSubdirectory("nightstep-program-").FullName;
        var source = Path.GetDirectoryName(ProgramRun.ProgramPath)!;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Folder, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Folder { get; }

    public string ProgramPath => Path.Combine(Folder, Path.GetFileName(ProgramRun.ProgramPath));

    /// <summary>The path of a file inside the copy, for example "Fonts/DejaVuSans.ttf".</summary>
    public string PathOf(string relative) => Path.Combine(Folder, relative);

    public ProgramRun Start(string? display, params string[] args) => ProgramRun.StartProgram(ProgramPath, display, inspect: null, args);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
