using Engine.Kit;
using Framework.Sdk;

namespace Launch;

/// <summary>The launcher architecture: it registers the platform services system, initialised right after.</summary>
public sealed class LaunchArch : Architecture<LaunchArch>
{
    protected override void Init() => RegisterSystem<ISdkSystem>(new SdkSystem(false));
}
