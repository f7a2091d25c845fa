namespace Launch;

/// <summary>Something updated once a frame by the game logic.</summary>
public interface ICanUpdate
{
    void Update();
}
