using System.Globalization;

namespace Engine.Native;

/// <summary>
/// A handle of a Java object. Calls go by method name; arguments are strings or 32-bit integers, as the
/// native side's signatures take them; answers are strings, integers or booleans.
/// </summary>
public sealed class JavaObject
{
    private readonly IJavaHost _host;

    public JavaObject(IJavaHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    public string ClassName => _host.ClassName;

    /// <summary>The object behind the handle (the native host activity, for scripting in tests).</summary>
    public IJavaHost Host => _host;

    /// <summary>Calls a method whose answer, if any, is not read.</summary>
    public void Call(string methodName, params object?[] args) => Invoke(methodName, args);

    /// <summary>Calls a method and answers its result as T (string, int or bool); a null answer gives default.</summary>
    public T? Call<T>(string methodName, params object?[] args)
    {
        var result = Invoke(methodName, args);
        if (result is null) return default;
        if (result is T typed) return typed;
        throw new JavaException($"Java call {ClassName}.{methodName} answered a {result.GetType().Name}, not a {typeof(T).Name}.");
    }

    private object? Invoke(string methodName, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var marshalled = Marshal(methodName, args ?? Array.Empty<object?>());
        try
        {
            return _host.Invoke(methodName, marshalled);
        }
        catch (JavaException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaException($"Java call {ClassName}.{methodName} failed: {e.Message}", e);
        }
    }

    private object?[] Marshal(string methodName, object?[] args)
    {
        var copy = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            copy[i] = args[i] switch
            {
                null => null,
                string s => s,
                int n => n,
                short n => (int)n,
                byte n => (int)n,
                var other => throw new JavaException(string.Format(CultureInfo.InvariantCulture,
                    "Java call {0}.{1}: argument {2} is a {3}; only strings and 32-bit integers pass.", ClassName, methodName, i, other.GetType().Name)),
            };
        }
        return copy;
    }

    public override string ToString() => ClassName;
}
