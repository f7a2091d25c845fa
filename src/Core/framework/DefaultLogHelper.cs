namespace Framework;

/// <summary>Prints framework log entries to the engine log, unchanged apart from the grey debug markup.</summary>
public class DefaultLogHelper : FrameworkLog.ILogHelper
{
    public enum ELogLevel
    {
        Info = 0,
        Debug = 1,
        Assert = 2,
        Warning = 3,
        Error = 4,
        Exception = 5,
    }

    public const ELogLevel FilterLevel = ELogLevel.Info;

    public virtual void Log(FrameworkLogLevel level, object? message)
    {
        var text = LogWriterCore.EntryText(level, message, out var consoleLevel);
        LogImp((ELogLevel)consoleLevel, text);
    }

    protected void LogImp(ELogLevel type, string logString)
    {
        if (type < FilterLevel) return;
        var builder = GetFormatString(type, logString, false);
        LogWriterCore.Output(type, builder.ToString());
    }

    /// <summary>Fills this thread's builder with the console text of an entry.</summary>
    protected System.Text.StringBuilder GetFormatString(ELogLevel eLogLevel, string logString, bool bColor)
    {
        var builder = LogWriterCore.Builder();
        builder.Append(logString);
        if (LogWriterCore.CarriesStack(eLogLevel))
            LogWriterCore.AppendStackFrames(builder);
        return builder;
    }
}
