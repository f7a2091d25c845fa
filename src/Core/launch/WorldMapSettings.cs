namespace Launch;

/// <summary>World-map geometry, offered to the game logic.</summary>
[Serializable]
public class WorldMapSettings
{
    public Vector2Int Size = new(60, 60);
    public Vector2Int TileSize = new(32, 16);
    public Vector2Int MapScale = new(40, 40);
}
