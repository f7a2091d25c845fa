namespace Engine.HotCode;

/// <summary>Answer of a metadata supplement; the numbers are fixed.</summary>
public enum LoadImageErrorCode
{
    OK = 0,
    BadImageFormat = 1,
    NotImplemented = 2,
    AotAssemblyNotFound = 3,
    HomologousOnlySupportAotAssembly = 4,
    HomologousAssemblyHasLoaded = 5,
    InvalidHomologousMode = 6,
    PdbBadFile = 7,
}
