using System.Text.Json;

namespace Engine.Assets;

/// <summary>How an asset's bytes become an object: a text asset (any bytes) or an object template.</summary>
public enum AssetKind
{
    Text = 0,
    Prefab = 1,
}
