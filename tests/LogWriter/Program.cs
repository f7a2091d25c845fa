using Engine.Runtime;
using Framework;

// logwriter ROOT TAG COUNT: says "ready" by creating ROOT/ready-TAG, waits (at most 60 s) for ROOT/go, then
// writes COUNT info lines "TAG n<i> payload" through the framework's file log writer, so that two of these
// append to one file at the same time.
if (args.Length != 3 || !int.TryParse(args[2], out var count))
{
    Console.Error.WriteLine("usage: logwriter ROOT TAG COUNT");
    return 2;
}
var (root, tag) = (args[0], args[1]);
EngineLog.ConsoleEnabled = false;
using var host = new HeadlessHost(root);
var writer = new FileLogHelper();
File.WriteAllText(Path.Combine(root, "ready-" + tag), "");
var deadline = DateTime.UtcNow.AddSeconds(60);
while (!File.Exists(Path.Combine(root, "go")))
{
    if (DateTime.UtcNow > deadline)
    {
        Console.Error.WriteLine("no go signal in 60 s");
        return 1;
    }
    Thread.Sleep(5);
}
for (var i = 0; i < count; i++) writer.Log(FrameworkLogLevel.Info, $"{tag} n{i} payload {new string('x', 40)}");
return 0;
