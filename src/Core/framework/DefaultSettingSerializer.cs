namespace Framework;

/// <summary>Serializer of the settings file: type tag "GFS".</summary>
public sealed class DefaultSettingSerializer : FrameworkSerializer<DefaultSetting>
{
    private static readonly byte[] Header = { (byte)'G', (byte)'F', (byte)'S' };

    protected override byte[] GetHeader() => Header;
}
