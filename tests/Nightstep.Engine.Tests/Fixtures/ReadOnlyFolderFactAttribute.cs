namespace Nightstep.Engine.Tests.Fixtures;

/// <summary>A fact that needs a truly read-only folder; skipped, saying why, where the machine cannot make one.</summary>
internal sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (TempFolder.ReadOnlyUnsupported is { } why)
        {
            Skip = why;
        }
    }
}
