using Engine.Runtime;

namespace Launch;

/// <summary>Settings of the content-building tools; nothing reads them at run time.</summary>
public class TextureBuildSettings : ScriptableAsset
{
    public string AtlasOutputPath = "Assets/ArtResources/Atlas/";
    public List<string> TexturePath = new() { "Assets/ArtResources/UI" };
    public string[] IgnoredDirectories = { "Atlas", "Texture", "Design" };
    public int BigTextureSize = 1024;
}
