namespace Nightstep.Engine.Services;

/// <summary>How a shown advertisement ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}
