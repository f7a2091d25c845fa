namespace Engine.Runtime;

/// <summary>A template, a resource or a prefab that could not be read or built; says where and what.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string resource, string objectPath, string? field, string message, Exception? inner = null)
        : base(Compose(resource, objectPath, field, message), inner)
    {
        Resource = resource;
        ObjectPath = objectPath;
        Field = field;
    }

    public string Resource { get; }
    public string ObjectPath { get; }
    public string? Field { get; }

    private static string Compose(string resource, string path, string? field, string message) =>
        $"Template '{resource}', object '{(path.Length == 0 ? "<root>" : path)}'" + (field is null ? "" : $", field '{field}'") + $": {message}";
}
