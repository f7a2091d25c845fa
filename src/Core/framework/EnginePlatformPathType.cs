namespace Framework;

/// <summary>The application folders the platform offers.</summary>
public enum EnginePlatformPathType
{
    dataPath = 0,
    streamingAssetsPath = 1,
    persistentDataPath = 2,
    temporaryCachePath = 3,
}
