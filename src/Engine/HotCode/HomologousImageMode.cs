namespace Engine.HotCode;

/// <summary>How a supplement image relates to the loaded assembly: the very same build, or a superset of it.</summary>
public enum HomologousImageMode
{
    Consistent = 0,
    SuperSet = 1,
}
