namespace FuseTown.AdConfigServer;

/// <summary>One finding of the check: the key it is about (empty for the whole document) and what to do.</summary>
internal sealed record AdConfigProblem(string Key, string Message, bool IsWarning)
{
    public override string ToString()
    {
        string where = Key.Length == 0 ? "document" : $"\"{Key}\"";
        return $"{(IsWarning ? "warning" : "error")}: {where}: {Message}";
    }
}
