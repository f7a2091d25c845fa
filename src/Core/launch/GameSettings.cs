/*
 * Groups three serialized settings blocks behind getters without setters. GlobalSettings and
 * HotCodeCustomGlobalSettings are classes, so a caller that changes a field of one changes it for
 * every holder of this asset.
 */
using Engine.Runtime;

namespace Launch;

/// <summary>The launcher's build-time configuration asset ("Settings/GameSettings").</summary>
public class GameSettings : ScriptableAsset
{
    [SerializeField] private WorldMapSettings _worldMapSettings = new();
    [SerializeField] private GlobalSettings _globalSettings = new();
    [SerializeField] private HotCodeCustomGlobalSettings _hotCodeCustomGlobalSettings = new();

    public WorldMapSettings WorldMapSettings => _worldMapSettings;
    public GlobalSettings GlobalSettings => _globalSettings;
    public HotCodeCustomGlobalSettings HotCodeCustomGlobalSettings => _hotCodeCustomGlobalSettings;
}
