namespace Launch;

/// <summary>Entry contract of the downloaded game logic: the launcher awaits Init, then LaunchGame.</summary>
public interface IGameMain
{
    Task Init();
    Task LaunchGame();
}
