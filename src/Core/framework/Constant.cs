namespace Framework;

/// <summary>Key constants of the framework.</summary>
public static partial class Constant
{
    /// <summary>Keys of the framework's settings.</summary>
    public static class Setting
    {
        public const string Language = "Setting.Language";
        public const string BGMVolume = "Setting.BGMVolume";
        public const string BGMMuted = "Setting.BGMMuted";
        public const string AudioVolume = "Setting.AudioVolume";
        public const string AudioMuted = "Setting.AudioMuted";
        public const string EnableSharke = "Setting.EnableSharke";
        public const string RenderQuality = "Setting.RenderQuality";
        public const string EnableHightFPS = "Setting.EnableHightFPS";
        public const string EnableNotification = "Setting.EnableNotification";
        public const string AutoBattle = "Battle.AutoBattle";
        public const string BattleSpeed = "Battle.BattleSpeed";
    }
}
