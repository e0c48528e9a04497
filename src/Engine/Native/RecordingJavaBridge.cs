namespace Moxaro.Engine.Native;

/// <summary>A Java bridge for tests: records every call and answers from a table of results per class and member.</summary>
public sealed class RecordingJavaBridge : IJavaBridge
{
    private readonly List<JavaCall> _calls = new();
    private readonly Dictionary<(string Class, string Member), Func<object?[], object?>> _answers = new();

    /// <summary>One recorded call: its kind ("find", "static", "field", "call", "release"), the class, the member and the arguments.</summary>
    public readonly record struct JavaCall(string Kind, string Class, string Member, object?[] Args);

    /// <summary>The activity that the player class's current-activity field answers; null means no activity.</summary>
    public JavaObject? Activity { get; set; } = new(JavaBridge.PlayerClass);

    /// <summary>Every call in order.</summary>
    public IReadOnlyList<JavaCall> Calls => _calls;

    /// <summary>The calls of one kind and member, in order.</summary>
    public IReadOnlyList<JavaCall> Of(string kind, string member) => _calls.Where(c => c.Kind == kind && c.Member == member).ToList();

    /// <summary>Sets the fixed answer of a static method, a static field or an instance method of a class.</summary>
    public void Answer(string className, string member, object? result) => _answers[(className, member)] = _ => result;

    /// <summary>Sets an answer computed from the call's arguments; it may throw to stand for a Java exception.</summary>
    public void Answer(string className, string member, Func<object?[], object?> result) => _answers[(className, member)] = result;

    /// <summary>Forgets the recorded calls.</summary>
    public void ClearCalls() => _calls.Clear();

    /// <inheritdoc />
    public JavaClass FindClass(string className)
    {
        _calls.Add(new JavaCall("find", className, string.Empty, Array.Empty<object?>()));
        return new JavaClass(this, className);
    }

    /// <inheritdoc />
    public object? CallStatic(JavaClass javaClass, string method, params object?[] args)
    {
        ThrowIfReleased(javaClass);
        _calls.Add(new JavaCall("static", javaClass.Name, method, args));
        return Reply(javaClass.Name, method, args);
    }

    /// <inheritdoc />
    public object? GetStatic(JavaClass javaClass, string field)
    {
        ThrowIfReleased(javaClass);
        _calls.Add(new JavaCall("field", javaClass.Name, field, Array.Empty<object?>()));
        if (javaClass.Name == JavaBridge.PlayerClass && field == JavaBridge.CurrentActivityField && !_answers.ContainsKey((javaClass.Name, field))) return Activity;
        return Reply(javaClass.Name, field, Array.Empty<object?>());
    }

    /// <inheritdoc />
    public object? Call(JavaObject target, string method, params object?[] args)
    {
        _calls.Add(new JavaCall("call", target.ClassName, method, args));
        if (!_answers.ContainsKey((target.ClassName, method)) && method == "getApplicationContext") return new JavaObject("android.app.Application");
        return Reply(target.ClassName, method, args);
    }

    /// <inheritdoc />
    public void Release(JavaClass javaClass) => _calls.Add(new JavaCall("release", javaClass.Name, string.Empty, Array.Empty<object?>()));

    private object? Reply(string className, string member, object?[] args) =>
        _answers.TryGetValue((className, member), out var answer) ? answer(args) : null;

    private static void ThrowIfReleased(JavaClass javaClass)
    {
        if (javaClass.IsReleased) throw new InvalidOperationException($"The handle of '{javaClass.Name}' was released.");
    }
}
