/*
 * Carries a load error both as one readable message and as separate File, ObjectPath, Field and
 * Problem values. The detailed constructor builds the message through Format, while the standard
 * exception constructors leave those four values empty.
 */
namespace FuseTown.Host.Scenes;

/// <summary>A scene, prefab or asset file that cannot be used; the message names file, object path and field.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string objectPath, string field, string problem, int line = 0)
        : base(Format(file, objectPath, field, problem, line))
    {
        File = file;
        ObjectPath = objectPath;
        Field = field;
        Problem = problem;
    }

    public SceneLoadException()
    {
        File = ObjectPath = Field = Problem = string.Empty;
    }

    public SceneLoadException(string message)
        : base(message)
    {
        File = ObjectPath = Field = Problem = string.Empty;
    }

    public SceneLoadException(string message, Exception inner)
        : base(message, inner)
    {
        File = ObjectPath = Field = Problem = string.Empty;
    }

    public string File { get; }

    public string ObjectPath { get; }

    public string Field { get; }

    public string Problem { get; }

    /// <summary>
    /// A line of 0 means unknown and is left out. For example, a.yaml, Door, speed, missing and 12
    /// give: a.yaml:12: object "Door", field "speed": missing. An empty path reads (file), an empty
    /// field (object).
    /// </summary>
    private static string Format(string file, string objectPath, string field, string problem, int line)
    {
        var where = line > 0 ? $"{file}:{line}" : file;
        var obj = string.IsNullOrEmpty(objectPath) ? "(file)" : objectPath;
        var fld = string.IsNullOrEmpty(field) ? "(object)" : field;
        return $"{where}: object \"{obj}\", field \"{fld}\": {problem}";
    }
}
