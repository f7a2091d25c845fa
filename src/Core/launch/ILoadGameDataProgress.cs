namespace Launch;

/// <summary>Progress reports of the game logic's own data loading.</summary>
public interface ILoadGameDataProgress
{
    void UpdateData(string state, int curProgress, int totalProgress);
}
